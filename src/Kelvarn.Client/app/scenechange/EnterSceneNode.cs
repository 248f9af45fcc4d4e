using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// The before-change broadcast, then the target scene: handled at once when already open, otherwise the previous
/// level's bundle is released and the scene load started; the flow manager takes over when it is loaded.
/// </summary>
public class EnterSceneNode : PNode
{
    public EnterSceneNode() : base(NodeDefine.EnterScene)
    {
    }

    public override void Enter() => FlowManager.Instance.BeforeChangeScene();

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        var flow = FlowManager.Instance;
        var hub = FlowManager.sceneHub;
        var target = hub.GetSceneData().sceneName;
        foreach (var open in SceneLoader.LoadedScenes.ToArray())
        {
            if (open.Name != target)
            {
                continue;
            }

            flow.HandleSceneLoaded(open);
            if (open.IsLoaded)
            {
                Done();
                return;
            }
        }

        var current = GlobalConstant.curSceneName;
        if (!string.IsNullOrEmpty(current) && !hub.IsPersistentScene(current))
        {
            FlowManager.sceneLoader.ReleaseScene(current);
        }

        if (string.IsNullOrEmpty(target))
        {
            LogHelper.Error("the scene data of level " + hub.GetSceneData().levelId + " names no scene");
            flow.FailSceneLoad(target);
            Done();
            return;
        }

        GlobalConstant.curSceneName = target;
        var path = ResourceHelper.ScenePath(target);
        flow.NoteSceneLoad();
        if (!FlowManager.sceneLoader.LoadSceneAsync(path, hub.GetLoadSceneMode()))
        {
            flow.FailSceneLoad(target);
        }
        Done();
    }
}
