/*
 * Gives the scene flows one entry point for level data, hero creation, chunk streaming and the
 * distribution tables. Level and hero calls go to the data manager, with 0 or an empty SceneData
 * standing in while it is missing. Streaming calls go to the global chunk system, and two of them
 * choose their route by NEW_SCENE_CHUNK.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>What the scene flows reach through the hub.</summary>
public sealed partial class SceneManager : ISceneHub
{
    public int CheckSceneData(int levelId, int line) => mDataMgr?.CheckSceneData(levelId, line) ?? 0;

    /// <summary>
    /// The interface wants a yes or no: only a result of 1 is a yes, so the 0 of a missing data
    /// manager reads as false.
    /// </summary>
    bool ISceneHub.UpdateLevelData(int levelId, long dungeonId) => UpdateLevelData(levelId, dungeonId) == 1;

    public int UpdateLevelData(int levelId, long dungeonId) => mDataMgr?.UpdateLevelData(levelId, dungeonId) ?? 0;

    /// <summary>
    /// Never null. Without scene data each call builds a new empty object, so changes made to that
    /// one are lost.
    /// </summary>
    public SceneData GetSceneData() => mDataMgr?.sceneData ?? new SceneData();

    /// <summary>Reads the next scene's chunk file while the scene loads; without chunk streaming there is nothing to read.</summary>
    public async Task LoadSceneConfig()
    {
        var chunks = EngineObject.Alive(GlobalContext.chunkSystem);
        if (GlobalConstant.NEW_SCENE_CHUNK && chunks != null)
        {
            await chunks.LoadSceneConfig(GetSceneData().sceneName);
        }
    }

    public void CreateHero()
    {
        // The hero's data is asked for before the event, so handlers of OnHeroCreate can look it
        // up.
        mDataMgr?.CreateHero();
        var info = LoginManager.Instance.playerInfo;
        // The entity id wins when it is set; with entityId 0 and playerId 7 the event carries 7.
        SendEvent(MgrEvent.OnHeroCreate, info.entityId != 0 ? info.entityId : info.playerId);
    }

    public void ClearAoiMsg() => mAoiMgr?.Clear();

    public void SetIsNeedClearMsg(bool value)
    {
        // Without the manager the value is dropped, not kept for one built later.
        if (mAoiMgr != null)
        {
            mAoiMgr.isNeedClearMsg = value;
        }
    }

    bool ISceneHub.IsPersistentScene(string sceneName) => SceneHelper.IsPersistentScene(sceneName, null);

    public string[] GetPersistentScenes() => GetPersistentSceneList();

    public LoadSceneMode GetLoadSceneMode() => SceneHelper.GetLoadSceneMode();

    public bool IsBanInScene(int banType) => SceneHelper.IsBanInScene((KvBanType)banType);

    public void SetChunkStreaming(bool enabled)
    {
        var chunks = EngineObject.Alive(GlobalContext.chunkSystem);
        if (chunks != null)
        {
            chunks.Enabled = enabled;
        }
    }

    public void ChunkChangeScene() => EngineObject.Alive(GlobalContext.chunkSystem)?.ChangeScene();

    public void SetChunkLoadParams(Transform? camera, float viewDist, int loadRange)
    {
        // The flag picks which streamer gets the parameters; the other one is not told.
        if (GlobalConstant.NEW_SCENE_CHUNK)
        {
            EngineObject.Alive(GlobalContext.chunkSystem)?.SetChunkLoadParams(camera, viewDist, loadRange);
        }
        else
        {
            mSpriteMgr?.SetChunkLoadParams(camera, viewDist, loadRange);
        }
    }

    public Camera? GetChunkLoadCamera() =>
        GlobalConstant.NEW_SCENE_CHUNK ? EngineObject.Alive(GlobalContext.chunkSystem)?.GetChunkLoadCamera() : null;

    public void SetCameraChildsActive(bool active) => mSpriteMgr?.SetCameraChildsActive(active);

    public async Task<bool> Preload()
    {
        var chunks = EngineObject.Alive(GlobalContext.chunkSystem);
        // False when there is no chunk system, otherwise whatever its preload reports.
        return chunks != null && await chunks.Preload();
    }

    /// <summary>
    /// Type 2 gives "monster"; a type without an entry, such as 3, gives null.
    /// </summary>
    public string? GetDistFileSubKey(int entityType) => mEntityToDistSubKey.GetValueOrDefault(entityType);

    public string? GetDistCfgClassName(int entityType) => mEntityToDistCfgClassName.GetValueOrDefault(entityType);
}
