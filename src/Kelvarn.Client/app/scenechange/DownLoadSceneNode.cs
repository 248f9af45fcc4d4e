using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for a scene download; a download error only gives the player the input back.</summary>
public class DownLoadSceneNode : LoadEventWaitNode
{
    public DownLoadSceneNode() : base(NodeDefine.DownLoadScene, KvEventType.OnDownloadFileComplete)
    {
    }

    public override void Enter()
    {
        base.Enter();
        EventDispatcher.Instance.Register(KvEventType.OnChangeSceneDownloadError, OnChangeSceneDownloadError);
    }

    public override void Exit()
    {
        base.Exit();
        EventDispatcher.Instance.UnRegister(KvEventType.OnChangeSceneDownloadError, OnChangeSceneDownloadError);
    }

    private void OnChangeSceneDownloadError(long _) => CommonHelper.SetEventSystemInputEnabled(true);
}
