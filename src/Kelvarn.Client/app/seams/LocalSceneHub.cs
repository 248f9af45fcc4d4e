using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The least scene hub the scene flows need until the scene managers exist: every level enters one configured
/// scene, there are no persistent scenes, and the hero is a plain object placed at the entry position.
/// </summary>
public sealed class LocalSceneHub : ISceneHub
{
    /// <summary>The scene every level loads.</summary>
    public string defaultSceneName = "test_01";

    private SceneData mSceneData = new();
    private bool mChunkStreaming;

    public int ChangeSceneCount { get; set; }

    /// <summary>The hero stand-in, once created.</summary>
    public GameObject? hero { get; private set; }

    public bool chunkStreaming => mChunkStreaming;

    public int CheckSceneData(int levelId, int line) => levelId == mSceneData.levelId ? -1 : 0;

    public bool UpdateLevelData(int levelId, long dungeonId)
    {
        if (levelId == mSceneData.levelId && dungeonId == mSceneData.dungeonId)
        {
            return false;
        }

        mSceneData = new SceneData { levelId = levelId, dungeonId = (int)dungeonId, sceneName = defaultSceneName };
        return true;
    }

    public SceneData GetSceneData() => mSceneData.Clone();

    public Task LoadLevelConfig() => Task.CompletedTask;

    public Task LoadSceneConfig() => Task.CompletedTask;

    public void CreateHero()
    {
        var info = LoginManager.Instance.playerInfo;
        if (!EngineObject.IsAlive(hero))
        {
            hero = new GameObject("Hero");
            GlobalContext.AssignModelRoot(hero.Transform);
        }

        hero!.Transform.Position = new Vector3(info.mapX, info.mapY, info.mapZ);
        LogHelper.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "hero placed at {0},{1},{2}", info.mapX, info.mapY, info.mapZ));
        var flow = GlobalContext.flowManager;
        if (EngineObject.IsAlive(flow))
        {
            flow!.isHeroShow = true;
        }

        if (GlobalConstant.IS_NETWORK)
        {
            // Networked, the hub's managers hear of the hero (voice opens for its id).
            SceneManagers.Ensure().SendEvent(MgrEvent.OnHeroCreate, info.entityId != 0 ? info.entityId : info.playerId);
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
