using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>What the scene flows need of the scene hub, its scene helper and chunk streaming.</summary>
public interface ISceneHub
{
    /// <summary>Counts level-1 scene changes for the deferred in-game scripts.</summary>
    int ChangeSceneCount { get; set; }

    /// <summary>0 when the level can be entered, -1 for the current level, -2 when its rows are missing.</summary>
    int CheckSceneData(int levelId, int line);

    /// <summary>Switches the scene data to the level; false when it has no rows or is the current level and dungeon.</summary>
    bool UpdateLevelData(int levelId, long dungeonId);

    SceneData GetSceneData();

    Task LoadLevelConfig();

    Task LoadSceneConfig();

    void CreateHero();

    Vector3 GetSpawnPos();

    void ClearAoiMsg();

    void SetIsNeedClearMsg(bool value);

    void ReconnectInitData();

    bool IsPersistentScene(string sceneName);

    string[] GetPersistentScenes();

    LoadSceneMode GetLoadSceneMode();

    bool IsBanInScene(int banType);

    /// <summary>Chunk streaming's per-frame switch.</summary>
    void SetChunkStreaming(bool enabled);

    /// <summary>Chunk streaming switches to the newly entered scene.</summary>
    void ChunkChangeScene();
}
