using FlexBuffers;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The least scene hub the scene flows need until the scene managers exist: a level enters the scene its
/// "world" or "level" row names through table "scene" (the configured default scene when it has no rows), there
/// are no persistent scenes, and the hero is a plain object placed at the entry position.
/// </summary>
public sealed class LocalSceneHub : ISceneHub
{
    /// <summary>The scene a level without configuration rows loads.</summary>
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

        mSceneData = new SceneData { levelId = levelId, dungeonId = dungeonId, sceneName = defaultSceneName };
        var levelRow = LevelRow(levelId);
        if (levelRow.Length > 0)
        {
            var sceneRow = ConfigHelper.GetFlxConfig("scene", levelRow["sceneId"].AsInt);
            var name = sceneRow["sceneName"].AsString;
            if (sceneRow.Length > 0 && !string.IsNullOrEmpty(name))
            {
                mSceneData.sceneName = name;
                mSceneData.sceneConfig = sceneRow;
                mSceneData.mapConfig = levelRow;
            }
        }

        return true;
    }

    /// <summary>Ids 1000 to 4999 are rows of "world", 5000 to 99998 of "level"; other ids have none.</summary>
    private static FlxMap LevelRow(int levelId) => levelId switch
    {
        >= 1000 and <= 4999 => ConfigHelper.GetFlxConfig("world", levelId),
        >= 5000 and <= 99998 => ConfigHelper.GetFlxConfig("level", levelId),
        _ => default,
    };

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
