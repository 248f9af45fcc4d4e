/*
 * Starts an additive load for each path the scene hub lists and finishes once the load events have
 * emptied the table of awaited names. Enter and Exit frame the SceneLoaded subscription. Excute
 * runs once per frame: mLocked separates the first pass, which starts the loads, from later
 * passes, which watch the deadline and turn to a relogin when it is missed.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Loads the scenes that stay under the game additively and waits for all of them.</summary>
public class LoadPersistentScenesNode : PNode
{
    private readonly Dictionary<string, bool> mLoadSceneDic = new();
    private DateTime mStartTime;

    public LoadPersistentScenesNode() : base(NodeDefine.LoadPersistentScenes)
    {
    }

    public override void Enter() => SceneLoader.SceneLoaded += OnSceneLoaded;

    public override void Exit() => SceneLoader.SceneLoaded -= OnSceneLoaded;

    public override void Excute()
    {
        if (mLocked)
        {
            // A loadSeconds of zero or less turns the deadline off.
            if (mLoadSceneDic.Count > 0 && ChainTimeouts.loadSeconds > 0 && ConnectHelper.IsTimeOut(mStartTime, ChainTimeouts.loadSeconds))
            {
                LogHelper.Error("persistent scenes not loaded within " + ChainTimeouts.loadSeconds + " s: " + string.Join(",", mLoadSceneDic.Keys));
                mLoadSceneDic.Clear();
                AppMgr.Instance.Relogin(false);
            }

            return;
        }

        mLocked = true;
        mStartTime = ConnectHelper.Now();
        var scenes = FlowManager.sceneHub.GetPersistentScenes();
        mLoadSceneDic.Clear();
        if (scenes.Length == 0)
        {
            Done();
            return;
        }

        foreach (var path in scenes)
        {
            // The key is the bare file name because OnSceneLoaded removes entries by scene.Name.
            mLoadSceneDic[Path.GetFileNameWithoutExtension(path)] = true;
        }

        // Loads start after the table is full; otherwise one that reports at once could empty it
        // and finish the node early.
        foreach (var path in scenes)
        {
            FlowManager.sceneLoader.LoadSceneAsync(path, LoadSceneMode.Additive);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mIsDone)
        {
            return;
        }

        mLoadSceneDic.Remove(scene.Name);
        if (mLoadSceneDic.Count == 0)
        {
            Done();
        }
    }
}
