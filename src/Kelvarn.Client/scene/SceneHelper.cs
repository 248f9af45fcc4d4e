using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The scene queries the entity data uses; <see cref="scene"/> is null while no scene manager exists.</summary>
public static class SceneHelper
{
    /// <summary>The running world's scene; each host (or test) asks its own.</summary>
    public static ISceneQueries? scene
    {
        get => DataModelState.Current.scene;
        set => DataModelState.Current.scene = value;
    }

    public static EntityData? GetEntityData(long id) => scene?.GetEntityData(id);

    public static bool IsOldAysnMode() => scene?.isOldAsynMode ?? false;

    public static bool IsHero(long id) => scene != null && id != 0 && scene.heroId == id;

    public static void CalcAroundList(PosData node, float radius) => scene?.CalcAroundList(node, radius);

    public static bool IsHeroPet(long id, EntityData? data)
    {
        data ??= GetEntityData(id);
        return data is PetData pet && IsHero(pet.belongID);
    }

    public static int GetHeroLvl(int defaultLevel)
    {
        var hero = scene == null ? null : GetEntityData(scene.heroId);
        return hero == null ? defaultLevel : hero.coreProp.GetIntProp(PropDefine.level, true);
    }

    /// <summary>The hero's nick name; "" without a hero.</summary>
    public static string GetHeroName()
    {
        var hero = scene == null ? null : GetEntityData(scene.heroId);
        return hero?.coreData.nickName ?? string.Empty;
    }

    public static bool CanShowPlayerEffect() => Kelvarn.Engine.EngineObject.Alive(GlobalContext.performManager)?.CanShowPlayerEffect() ?? true;

    public static bool CanShowPet() => Kelvarn.Engine.EngineObject.Alive(GlobalContext.performManager)?.CanShowPet() ?? true;

    public static bool IsMagicShowByFightState(int showType)
    {
        var hidden = ParamConfigHelper.GetInts("fight_hide_list");
        return hidden == null || Array.IndexOf(hidden, showType) < 0;
    }
}
