using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The hub's light operations and the hero's scene object they hang on.</summary>
public sealed partial class SceneManager
{
    /// <summary>
    /// The hero's scene object: for now the object the scene change places for the hero; the hero entity's model
    /// object takes its place once scene entities exist.
    /// </summary>
    public Func<GameObject?> heroObject;

    public GameObject? GetHeroObject() => heroObject();

    /// <summary>The light manager hangs the hero's point light under the object.</summary>
    public void AddHeroPointLight(GameObject? hero) => mLightMgr?.AddHeroPointLight(hero);
}
