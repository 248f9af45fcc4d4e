using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The flow's hub before the scene hub exists: any new level enters the default scene, there are no persistent
/// scenes, spawn points or level configuration, and the hero counts as shown once asked for.
/// </summary>
public sealed class LocalSceneHub : ISceneHub
{
    /// <summary>The scene every level loads.</summary>
    public string defaultSceneName = "test_01";

    private SceneData mSceneData = new();
    private bool mChunkStreaming;

    public int ChangeSceneCount { get; set; }

    public bool chunkStreaming => mChunkStreaming;

    public int CheckSceneData(int levelId, int line) => levelId == mSceneData.levelId ? -1 : 0;

    public bool UpdateLevelData(int levelId, long dungeonId)
    {
        if (levelId == mSceneData.levelId && dungeonId == mSceneData.dungeonId)
        {
            return false;
        }

        mSceneData = new SceneData { levelId = levelId, dungeonId = dungeonId, sceneName = defaultSceneName };
        return true;
    }

    public SceneData GetSceneData() => mSceneData.Clone();

    public Task LoadLevelConfig() => Task.CompletedTask;

    public Task LoadSceneConfig() => Task.CompletedTask;

    public void CreateHero()
    {
        var flow = GlobalContext.flowManager;
        if (EngineObject.IsAlive(flow))
        {
            flow!.isHeroShow = true;
        }
    }

    public Vector3 GetSpawnPos() => Vector3.Zero;

    public void ClearAoiMsg()
    {
    }

    public void SetIsNeedClearMsg(bool value)
    {
    }

    public void ReconnectInitData()
    {
    }

    public bool IsPersistentScene(string sceneName) => false;

    public string[] GetPersistentScenes() => Array.Empty<string>();

    public LoadSceneMode GetLoadSceneMode() => LoadSceneMode.Single;

    public bool IsBanInScene(int banType) => false;

    public void SetChunkStreaming(bool enabled) => mChunkStreaming = enabled;

    public void ChunkChangeScene()
    {
    }
}
