using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for the scene's chunk-streaming data.</summary>
public class LoadSceneConfigNode : PNode
{
    public LoadSceneConfigNode() : base(NodeDefine.LoadSceneConfig)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        _ = Run();
    }

    private async Task Run()
    {
        try
        {
            await FlowManager.sceneHub.LoadSceneConfig();
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
            AppMgr.Instance.Relogin(false);
            return;
        }

        Done();
    }
}
