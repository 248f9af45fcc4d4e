/*
 * Passes each scene hub call on to the scene manager, so a test can replace a single step of the
 * flow and keep the rest real. The virtual members are the ones a subclass can override, and
 * calling the base keeps the normal behaviour.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>The scene manager as the flows' hub, with members a test can take over.</summary>
public class ForwardingSceneHub : ISceneHub
{
    /// <summary>
    /// Looked up at each call and not stored, so a hub created before the app is set up still
    /// reaches the instance that is current when the flow calls it.
    /// </summary>
    private static ISceneHub Inner => SceneManager.Instance;

    public int ChangeSceneCount { get => Inner.ChangeSceneCount; set => Inner.ChangeSceneCount = value; }

    public virtual int CheckSceneData(int levelId, int line) => Inner.CheckSceneData(levelId, line);

    public virtual bool UpdateLevelData(int levelId, long dungeonId) => Inner.UpdateLevelData(levelId, dungeonId);

    public virtual SceneData GetSceneData() => Inner.GetSceneData();

    public Task LoadLevelConfig() => Inner.LoadLevelConfig();

    public Task LoadSceneConfig() => Inner.LoadSceneConfig();

    public virtual void CreateHero() => Inner.CreateHero();

    public Vector3 GetSpawnPos() => Inner.GetSpawnPos();

    public void ClearAoiMsg() => Inner.ClearAoiMsg();

    public void SetIsNeedClearMsg(bool value) => Inner.SetIsNeedClearMsg(value);

    public void ReconnectInitData() => Inner.ReconnectInitData();

    public bool IsPersistentScene(string sceneName) => Inner.IsPersistentScene(sceneName);

    public string[] GetPersistentScenes() => Inner.GetPersistentScenes();

    public LoadSceneMode GetLoadSceneMode() => Inner.GetLoadSceneMode();

    public bool IsBanInScene(int banType) => Inner.IsBanInScene(banType);

    public void SetChunkStreaming(bool enabled) => Inner.SetChunkStreaming(enabled);

    public void ChunkChangeScene() => Inner.ChunkChangeScene();
}
