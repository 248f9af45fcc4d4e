using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The hub's light operations and the hero's scene object and position that the scene managers follow.</summary>
public sealed partial class SceneManager
{
    /// <summary>The hero's scene object: the hero entity's model object (tests may point it elsewhere).</summary>
    public Func<GameObject?> heroObject;

    public GameObject? GetHeroObject() => heroObject();

    /// <summary>The hero's position: its data's when the hero has data, else its scene object's; null without either.</summary>
    public Vector3? GetHeroPosition()
    {
        var data = GetHeroData();
        if (data != null)
        {
            return data.coreData.position;
        }
        var hero = GetHeroObject();
        return hero != null ? hero.Transform.Position : null;
    }

    /// <summary>The light manager hangs the hero's point light under the object.</summary>
    public void AddHeroPointLight(GameObject? hero) => mLightMgr?.AddHeroPointLight(hero);
}
