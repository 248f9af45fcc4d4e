using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for the level's configuration, then for the scene's chunk-streaming data.</summary>
public class LoadLevelConfigNode : PNode
{
    public LoadLevelConfigNode() : base(NodeDefine.LoadLevelConfig)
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
            await FlowManager.sceneHub.LoadLevelConfig();
            await FlowManager.sceneHub.LoadSceneConfig();
        }
        catch (Exception e)
        {
            // A level without its configuration cannot be entered: back to the login.
            LogHelper.Exception(e);
            AppMgr.Instance.Relogin(false);
            return;
        }

        Done();
    }
}
