using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>A step that waits for a load it does not start, finishing when the event carries its load id.</summary>
public abstract class LoadEventWaitNode : PNode
{
    private readonly KvEventType mEvent;
    protected long mUid = 0;

    protected LoadEventWaitNode(string name, KvEventType loadEvent) : base(name) => mEvent = loadEvent;

    public override void Enter() => EventDispatcher.Instance.Register(mEvent, OnLoadComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(mEvent, OnLoadComplete);

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        OnStart();
    }

    protected virtual void OnStart()
    {
    }

    /// <summary>Whether an event with <paramref name="id"/> ends the wait.</summary>
    protected virtual bool Matches(long id) => id == mUid;

    private void OnLoadComplete(long id)
    {
        if (Matches(id))
        {
            Done();
        }
    }
}
