namespace Kelvarn.Game;

/// <summary>Waits for the level's configuration, then for the scene's chunk-streaming data.</summary>
public class LoadLevelConfigNode : ConfigLoadNode
{
    public LoadLevelConfigNode() : base(Kelvarn.Node.NodeDefine.LoadLevelConfig)
    {
    }

    protected override async Task Load()
    {
        await FlowManager.sceneHub.LoadLevelConfig();
        await FlowManager.sceneHub.LoadSceneConfig();
    }
}
