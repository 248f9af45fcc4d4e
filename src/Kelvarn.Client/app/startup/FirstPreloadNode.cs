/*
 * Runs the platform's PreLoad once and then finishes; Excute triggers it directly through the
 * load-complete handler, which is also registered as an event listener between Enter and Exit.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Reads the platform configuration (server key, channel key, channel flags).</summary>
public class FirstPreloadNode : PNode
{
    private readonly long mUid = 0;

    public FirstPreloadNode() : base(NodeDefine.FirstPreload)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnABAllLoadComplete, OnAllLoadComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnABAllLoadComplete, OnAllLoadComplete);

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        OnAllLoadComplete(0);
    }

    private void OnAllLoadComplete(long uid)
    {
        // Only uid 0 is accepted, and mIsDone keeps a later event from running PreLoad twice.
        if (uid != mUid || mIsDone)
        {
            return;
        }

        ShellServices.Platform.PreLoad();
        Done();
    }
}
