using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// The cases' scene over what stands today: the stand-in hero of the scene hub, scene effects played and driven
/// here (the scene effect manager's world effects are not built), synchronous model loads and the flow
/// manager's scene change.
/// </summary>
public sealed class HubCaseScene : ICaseScene
{
    private long mNextId;

    public bool TryGetHeroPosition(out Vector3 position)
    {
        var hero = EngineObject.Alive(GlobalContext.sceneManager)?.GetHeroPosition();
        position = hero ?? Vector3.Zero;
        return hero.HasValue;
    }

    public long PlaySceneEffect(int effectId, Vector3 position)
    {
        var path = CaseTables.ModelPathOf("effect", effectId);
        if (string.IsNullOrEmpty(path))
        {
            return 0;
        }
        var effect = new BaseEffect(path, false, false, EffectType.DEFAULT, ++mNextId, false, 0, false);
        effect.Init();
        effect.Play();
        effect.SetIntialTransform(position, Quaternion.Identity);
        CaseEffectDriver.Instance.Add(mNextId, effect);
        return mNextId;
    }

    public GameObject? GetSceneEffectObject(long objectId)
    {
        var transform = CaseEffectDriver.Instance.Find(objectId)?.transform;
        return EngineObject.IsAlive(transform) ? transform!.GameObject : null;
    }

    public void RemoveSceneEffect(long objectId) => CaseEffectDriver.Instance.Remove(objectId);

    // The bundle loader has no synchronous loads.
    public Task<GameObject?> LoadModelAsync(string path) => ResourceHelper.LoadGameObjectAsync(path);

    public void ChangeScene(int sceneId) => FlowManager.Instance.ChangeScene(sceneId, Vector3.Zero, 0, 0, 0);

    public int GetCurrentLevelId() => EngineObject.Alive(GlobalContext.sceneManager)?.GetSceneData().levelId ?? 0;
}
