using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The before-change broadcast and the level's preload list, then a wait for the bundle load.</summary>
public class PreloadGameLevelABNode : LoadEventWaitNode
{
    public PreloadGameLevelABNode() : base(NodeDefine.PreloadGameLevelAB, KvEventType.OnABAllLoadComplete)
    {
    }

    protected override void OnStart()
    {
        FlowManager.Instance.BeforeChangeScene();
        GetPreloadPathsByLevelId(FlowManager.sceneHub.GetSceneData().levelId);
    }

    public List<string> GetPreloadPathsByLevelId(int levelId) => new PreloadListBuilder().Build(levelId);

    public string GetPreloadNameByLevelId() =>
        string.Format("resources_newtexture_scene_{0}.assets", GlobalConstant.curSceneName.ToLowerInvariant().Replace("_", "-"));
}
