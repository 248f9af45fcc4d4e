using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// What the scene flows reach through the hub. Level data, the hero, spawn points, persistent scenes and the
/// level configuration still answer through <see cref="standIn"/> until their managers exist.
/// </summary>
public sealed partial class SceneManager : ISceneHub
{
    /// <summary>The stand-in for the operations whose managers are not built yet.</summary>
    public LocalSceneHub standIn = new();

    public int CheckSceneData(int levelId, int line) => standIn.CheckSceneData(levelId, line);

    public bool UpdateLevelData(int levelId, long dungeonId) => standIn.UpdateLevelData(levelId, dungeonId);

    public SceneData GetSceneData() => standIn.GetSceneData();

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
        standIn.CreateHero();
        AddHeroPointLight(GetHeroObject());
        var info = LoginManager.Instance.playerInfo;
        SendEvent(MgrEvent.OnHeroCreate, info.entityId != 0 ? info.entityId : info.playerId);
    }

    public void ClearAoiMsg() => standIn.ClearAoiMsg();

    public void SetIsNeedClearMsg(bool value) => standIn.SetIsNeedClearMsg(value);

    public bool IsPersistentScene(string sceneName) => standIn.IsPersistentScene(sceneName);

    public string[] GetPersistentScenes() => standIn.GetPersistentScenes();

    public LoadSceneMode GetLoadSceneMode() => standIn.GetLoadSceneMode();

    public bool IsBanInScene(int banType) => standIn.IsBanInScene(banType);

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
        return chunks != null && await chunks.Preload();
    }

    public string? GetDistFileSubKey(int entityType) => mEntityToDistSubKey.GetValueOrDefault(entityType);

    public string? GetDistCfgClassName(int entityType) => mEntityToDistCfgClassName.GetValueOrDefault(entityType);
}
