using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>What the player crowd cases share: making a named client-side player, random walks and skill picks.</summary>
public abstract class PlayerCrowdCase : CrowdCase
{
    protected readonly IReadOnlyList<string> mName1 = CaseNames.mName1;
    protected readonly IReadOnlyList<string> mName2 = CaseNames.mName2;

    protected static string GenName() => CaseNames.GenName();

    /// <summary>
    /// A player of the profession at the position, named at random and born there; null when the profession has no
    /// row. The outfit and rotation are set before its data is made, so its model is built dressed and turned.
    /// </summary>
    protected static EntityData? MakePlayer(int prof, Vector3 position, int[]? magicalList, Quaternion? rotation)
    {
        var core = SceneHelper.CreateEntityCoreData(EntityType.Player, prof, false, null);
        if (core == null)
        {
            return null;
        }
        core.position = position;
        core.nickName = GenName();
        core.distData.bornPos = position;
        if (magicalList != null)
        {
            core.magicalList = magicalList;
        }
        if (rotation is { } r)
        {
            core.rotation = r;
        }
        return EngineObject.Alive(GlobalContext.sceneManager)?.CreateEntityAndData(core);
    }

    /// <summary>The hero's properties that let the crowd fight it and keep it alive.</summary>
    protected static void SetHeroProps(HeroData hero, int hp)
    {
        hero.coreProp.SetProp(PropDefine.pkMode, 3);
        hero.coreProp.SetProp(PropDefine.gangId, 1);
        hero.coreProp.SetProp(PropDefine.base_hpMax, hp);
        hero.coreProp.SetProp(PropDefine.base_hp, hp);
    }

    protected static bool IsBusy(EntityData data) => data.stateData.state is Kelvarn.Entity.State.RUN or Kelvarn.Entity.State.SKILL;

    /// <summary>One random entity made walks to a random point near the hero, unless it is running or casting.</summary>
    protected void RandomMove()
    {
        if (entityList.Count == 0)
        {
            return;
        }
        var id = entityList[RandomHelper.RandomInt(entityList.Count, 0)];
        var data = SceneHelper.GetEntityData(id);
        if (data == null || IsBusy(data))
        {
            return;
        }
        SceneHelper.GetObjectById<BaseEntity>(id)?.MoveToPoint(AroundHero(8), false, false);
    }

    /// <summary>Revives a dead entity: hit points back and the dead flag cleared.</summary>
    protected static void Revive(EntityData data)
    {
        data.coreProp.SetProp(PropDefine.base_hp, 100000);
        data.isDead = false;
    }

    /// <summary>
    /// Casts a skill of the entity's row: its normal skill (continuing into the next part), or with
    /// <paramref name="anySkill"/> a uniform pick of its keyboard skills and the normal one. A row without a
    /// normal skill casts nothing in that mode.
    /// </summary>
    protected static void CastSkill(long id, EntityData data, bool anySkill)
    {
        var entity = SceneHelper.GetObjectById<FightEntity>(id);
        var row = data.config;
        if (entity == null || row.Length <= 0)
        {
            return;
        }
        var normal = row["normalSkillId"].AsInt;
        if (!anySkill)
        {
            entity.UseSkill(normal, 1, -1, true);
            return;
        }
        var keys = row["keyboardSkillIds"].AsVector;
        var k = RandomHelper.RandomInt(keys.Length + 1, 0);
        if (normal == 0)
        {
            return;
        }
        if (k == keys.Length)
        {
            entity.UseSkill(normal, 1, -1, true);
        }
        else
        {
            entity.UseSkill(keys[k].AsInt, 1, -1, false);
        }
    }
}
