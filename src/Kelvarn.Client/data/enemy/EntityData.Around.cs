using System.Globalization;
using Kelvarn.Entity;
using Kelvarn.Game;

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

    private const int MaxOwnerChain = 16;

    private bool mOwnerLoopLogged;

    /// <summary>The owner of a pet, looked up in the scene; null when it is not there.</summary>
    protected static EntityData? PetOwner(EntityData target) =>
        target is PetData pet ? OwnerOf(pet, pet.belongID) : null;

    /// <summary>
    /// The owner a pet or bullet fights for; null when it is not in the scene or when the owner chain (ids the
    /// server sent) leads back into itself, which would make every enemy test recurse without end.
    /// </summary>
    protected static EntityData? OwnerOf(EntityData owned, long ownerID)
    {
        Span<long> seen = stackalloc long[MaxOwnerChain];
        seen[0] = owned.id;
        int count = 1;
        for (var link = ownerID; link != 0;)
        {
            if (seen[..count].Contains(link) || count == MaxOwnerChain)
            {
                if (!owned.mOwnerLoopLogged)
                {
                    owned.mOwnerLoopLogged = true;
                    LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "entity {0} has an owner loop through {1}: treated as no owner", owned.id, link));
                }
                return null;
            }
            seen[count++] = link;
            link = SceneHelper.GetEntityData(link) switch
            {
                PetData pet => pet.belongID,
                BulletData bullet => bullet.belongID,
                _ => 0,
            };
        }
        return SceneHelper.GetEntityData(ownerID);
    }

    protected static bool IsBulletKind(int kind) => kind is EntityType.Bullet or EntityType.HeroBullet;
}
