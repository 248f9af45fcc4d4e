namespace Kelvarn.Game;

/// <summary>Waits for the scene's chunk-streaming data.</summary>
public class LoadSceneConfigNode : ConfigLoadNode
{
    public LoadSceneConfigNode() : base(Kelvarn.Node.NodeDefine.LoadSceneConfig)
    {
    }

    protected override Task Load() => FlowManager.sceneHub.LoadSceneConfig();
}
