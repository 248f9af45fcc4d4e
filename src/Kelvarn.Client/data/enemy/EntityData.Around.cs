using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>Neighbour queries over the position node's cached list of nearby ids.</summary>
public partial class EntityData
{
    /// <summary>The position nodes of the nearby entities that are not forbidden.</summary>
    public List<PosData> GetAllAround(float radius)
    {
        var result = new List<PosData>();
        foreach (var id in GetPosData().GetAroundList(radius))
        {
            var data = SceneHelper.GetEntityData(id);
            if (data != null && !data.isForbid)
            {
                result.Add(data.GetPosData());
            }
        }
        return result;
    }

    /// <summary>The position nodes of the nearby entities this one may attack.</summary>
    public List<PosData> GetAttackList(float radius, bool checkHide)
    {
        var result = new List<PosData>();
        foreach (var id in GetPosData().GetAroundList(radius))
        {
            var data = SceneHelper.GetEntityData(id);
            if (data == null || data.isDead || data.isForbid)
            {
                continue;
            }
            if (!ModeAllows(data, true) || (checkHide && data.IsHideState()))
            {
                continue;
            }
            if (data is FightData && data.IsSoulState())
            {
                continue;
            }
            if (data is PlayerData && data.coreData.etype == EntityType.Player &&
                (data.coreProp.GetIntProp(PropDefine.isPhase, true) == 1 || data.coreProp.GetIntProp(PropDefine.isStory, true) == 1))
            {
                continue;
            }
            if (IsEnemy(data))
            {
                result.Add(data.GetPosData());
            }
        }
        return result;
    }

    /// <summary>
    /// Entities of another mode are skipped, except for a networked hero asking, or the hero asked about by a
    /// local entity.
    /// </summary>
    protected bool ModeAllows(EntityData candidate, bool heroBulletIsHero)
    {
        var mode = GetMode();
        if (candidate.GetMode() == mode)
        {
            return true;
        }
        var kind = coreData.etype;
        var askerIsHero = kind == EntityType.Hero || (heroBulletIsHero && kind == EntityType.HeroBullet);
        if (askerIsHero && mode != EntityMode.SINGLE)
        {
            return true;
        }
        return candidate.coreData.etype == EntityType.Hero && mode == EntityMode.SINGLE;
    }

    /// <summary>The owner of a pet, looked up in the scene; null when it is not there.</summary>
    protected static EntityData? PetOwner(EntityData target) =>
        target is PetData pet ? SceneHelper.GetEntityData(pet.belongID) : null;

    protected static bool IsBulletKind(int kind) => kind is EntityType.Bullet or EntityType.HeroBullet;
}
