using System.Collections;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Creates the logic managers and starts the scripts; finishes once the server list and the full manifest are in place.</summary>
public class InitLuaNode : PNode
{
    public InitLuaNode() : base(NodeDefine.InitLua)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnLuaInitComplete, OnLuaInitComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnLuaInitComplete, OnLuaInitComplete);

    public override void Excute()
    {
        KeepServerListError();
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        ShellServices.Report.TimeEvent("loadAndRunLua");
        GlobalContext.Init(GlobalContext.ContextType.Update);
    }

    private void OnLuaInitComplete(long _)
    {
        ShellServices.Report.Track("loadAndRunLua");
        if (BothReady())
        {
            Done();
            return;
        }

        KvCoroutine.Execute(WaitBoth());
    }

    // A failed server list is why the chain waits here: the tips of the steps after it must not wipe it off the window.
    private static void KeepServerListError()
    {
        if (ShellServices.App.mIsGetServerListSuccess || !string.IsNullOrEmpty(GlobalContext.progressInfo.error))
        {
            return;
        }

        if (ChainNodeManager.Instance.FindNode(NodeDefine.DownloadServerList) is DownloadServerListNode { shownError: { } error })
        {
            GlobalContext.progressInfo.SetError(error);
        }
    }

    private static bool BothReady() => ShellServices.App.mIsGetServerListSuccess && ShellServices.App.mIsLoadFullVersionSuccess;

    private IEnumerator WaitBoth()
    {
        while (!BothReady())
        {
            yield return null;
        }

        if (!mIsDone)
        {
            Done();
        }
    }
}
