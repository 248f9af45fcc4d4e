using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>What the cases ask of the live scene: the hero's place, scene effects, model copies and scene changes.</summary>
public interface ICaseScene
{
    /// <summary>The hero's position; false while the hero's data does not exist yet.</summary>
    bool TryGetHeroPosition(out Vector3 position);

    /// <summary>Plays an effect once in the scene at a point, bypassing the effect cache; its object id, 0 when none.</summary>
    long PlaySceneEffect(int effectId, Vector3 position);

    /// <summary>The scene object of a played effect, or null.</summary>
    GameObject? GetSceneEffectObject(long objectId);

    void RemoveSceneEffect(long objectId);

    /// <summary>Loads a model object from its asset path; null when it does not load.</summary>
    Task<GameObject?> LoadModelAsync(string path);

    /// <summary>Asks for a change to the scene (zero position, type 0, no dungeon, line 0).</summary>
    void ChangeScene(int sceneId);

    /// <summary>The level id of the current scene.</summary>
    int GetCurrentLevelId();
}
