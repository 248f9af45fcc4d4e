/*
 * Queues three nodes in its constructor and, on entry, has the flow manager prepare the change
 * before it looks up the target scene, so the loading window is shown only for a scene that is not
 * loaded yet.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The loading part of a scene change: in-game scripts, level configuration, then the scene load.</summary>
public class StartChangeSceneFlowNode : SNode
{
    public StartChangeSceneFlowNode() : base(NodeDefine.StartChangeSceneFlow)
    {
        AddNode(NodeDefine.LoadLuaInGameFile);
        AddNode(NodeDefine.LoadLevelConfig);
        AddNode(NodeDefine.ChangeGameScene);
    }

    public override void Enter()
    {
        base.Enter();
        FlowManager.Instance.PrepareChangeScene(false);
        var target = FlowManager.sceneHub.GetSceneData().sceneName;
        var loaded = SceneLoader.GetSceneByName(target);
        // Null, no scene found under that name, counts as not loaded.
        if (loaded is null || !loaded.IsLoaded)
        {
            var canvas = GlobalContext.loadingCanvas;
            if (EngineObject.IsAlive(canvas))
            {
                canvas!.ShowOrHideLoadingWindow(true);
            }
        }
    }
}
