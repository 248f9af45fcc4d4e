/*
 * Completion comes only from the bundle event: Enter subscribes, Exit unsubscribes, and Excute
 * merely locks the node.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for the bundle load of its load id.</summary>
public class LoadLuaNode : PNode
{
    private readonly long mUid = 0;

    public LoadLuaNode() : base(NodeDefine.LoadLua)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnABAllLoadComplete, OnAllLoadComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnABAllLoadComplete, OnAllLoadComplete);

    public override void Excute() => mLocked = true;

    private void OnAllLoadComplete(long uid)
    {
        // Events for other load ids are ignored, and a repeated event cannot finish the step
        // twice.
        if (uid == mUid && !mIsDone)
        {
            Done();
        }
    }
}
