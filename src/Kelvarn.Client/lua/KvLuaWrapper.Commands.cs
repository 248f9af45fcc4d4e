using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>Skills, buffs, modes, life and death, looks, motions and properties of single entities.</summary>
public static partial class KvLuaWrapper
{
    private static SkinManager? Crowd => SceneManager.skinDraw as SkinManager;

    // ---- skills, state and life ----

    /// <summary>Aims and uses the skill; true whenever the fighter exists, whatever the skill did.</summary>
    public static bool RoleSkill(long id, int exprID, float x, float y, float z, int skillLvl, long targetId, bool autoNext)
    {
        FinitePoint(nameof(RoleSkill), x, y, z);
        var fighter = EntityOf<FightEntity>(id);
        if (fighter == null || DataOf(id) is not FightData data)
        {
            return false;
        }
        data.aoiSkillData.forward = new Vector3(x, y, z);
        fighter.UseSkill(exprID, skillLvl, targetId, autoNext);
        return true;
    }

    /// <summary>Uses the hero's skill as its number key does; false without a hero.</summary>
    public static bool UseHeroSkill(int skillId) => HeroKeyControl.UseSkill(Hub, skillId);

    /// <summary>Seconds left of the hero's cooldown of the skill; 0 when it is ready or there is no hero.</summary>
    public static float GetHeroSkillCd(int skillId)
    {
        var data = EngineObject.Alive(Hub)?.GetHeroData();
        return data == null ? 0f : EntityOf<FightEntity>(data.id)?.attack?.GetSkillCDLeft(skillId) ?? 0f;
    }

    public static void RoleStopSkill(long id) => EntityOf<FightEntity>(id)?.StopSkill();

    public static void ClearHeroSkillCd(long id, int skillId) => EntityOf<HeroEntity>(id)?.ClearSkillCd(skillId);

    public static void RoleBuff(long id, int buffId, bool add)
    {
        if (DataOf(id) is not FightData data)
        {
            return;
        }
        if (add)
        {
            data.buffData.AddBuff(buffId);
        }
        else
        {
            data.buffData.RemoveBuff(buffId);
        }
    }

    public static void RoleFightState(long id, bool flag) => (DataOf(id) as FightData)?.SetFightState(flag);

    /// <summary>A changed mode is set and announced; the same mode again announces nothing.</summary>
    public static void RoleUpdateMode(long id, int mode)
    {
        var data = DataOf(id);
        if (data == null || (int)data.GetMode() == mode)
        {
            return;
        }
        data.SetMode((EntityMode)mode);
        EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnEntityModeChange, id);
    }

    /// <summary>Back to life at full health, its killer forgotten.</summary>
    public static void RoleRevive(long id)
    {
        var data = DataOf(id);
        if (data == null)
        {
            return;
        }
        data.isDead = false;
        data.propertyData.SetProp(PropDefine.base_hp, data.coreProp.GetDoubleProp(PropDefine.base_hpMax));
        data.dieHandler.ClearKiller();
    }

    public static void SetRoleDie(long id)
    {
        var data = DataOf(id);
        if (data == null)
        {
            return;
        }
        data.isDead = true;
        data.propertyData.SetProp(PropDefine.base_hp, 0);
        data.dieHandler.ClearKiller();
    }

    public static void PauseSM(long id, bool pause) => EntityOf<BaseEntity>(id)?.PauseSM(pause);

    /// <summary>Mounts or dismounts the hero, when its outlook has a mount.</summary>
    public static void HeroRide()
    {
        var hub = Hub;
        if (hub == null || hub.GetEntityData(hub.GetHeroID()) is not HeroData hero || hero.outlook.rideModelId <= 0)
        {
            return;
        }
        var riding = hero.propertyData.GetIntProp(PropDefine.rideId, true) != 0;
        hero.coreProp.SetProp(PropDefine.rideId, riding ? 0 : 1);
    }

    // ---- look, motion and properties ----

    /// <summary>Hides or shows the entity: the two flags, then a fade the entity plays.</summary>
    public static void RoleHideState(long id, bool hide)
    {
        var data = DataOf(id);
        if (data == null)
        {
            return;
        }
        data.coreProp.SetProp(PropDefine.hideState, hide);
        data.coreProp.SetProp(PropDefine.visibleFlag, !hide);
        data.effect.Trigger((int)SpecialEffect.Fade, id, id, hide);
    }

    /// <summary>The motion the entity plays in the state; no motion name restores the state's own.</summary>
    public static void RoleMotion(long id, int state, string? motion, string? path)
    {
        var data = DataOf(id);
        if (data == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(motion))
        {
            data.RevertMotion(state);
        }
        else
        {
            data.ChangeMotion(state, motion, path);
        }
    }

    public static void PlayMotion(long id, string? motion, string? extraMotionPath) => EntityOf<BaseEntity>(id)?.PlayMotion(motion, false, extraMotionPath);

    public static void PlayDanceMotion(long id, string? motion) => EntityOf<PlayerEntity>(id)?.PlayDanceMotion(motion ?? string.Empty);

    public static void PlayAudio(long id, int soundId)
    {
        if (soundId != 0)
        {
            EntityOf<BaseEntity>(id)?.PlayAudio(soundId);
        }
    }

    /// <summary>A material effect by its special-effect number, with the script's arguments.</summary>
    public static void SetEntityMaterialEffect(long id, int effectType, LuaTableRef? args)
    {
        var entity = EntityOf<BaseEntity>(id);
        if (entity == null)
        {
            return;
        }
        if (!Enum.IsDefined(typeof(SpecialEffect), effectType))
        {
            throw new LuaBindException("SetEntityMaterialEffect: no special effect " + effectType);
        }
        var values = args == null ? Array.Empty<object>() : ValuesOf(args);
        entity.SetMaterialEffect((SpecialEffect)effectType, values);
    }

    // Lua numbers arrive as long or double; the material effects take int and float.
    private static object[] ValuesOf(LuaTableRef table)
    {
        var list = table.ToList<object>();
        var values = new object[list.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = list[i] switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                double d => (float)d,
                { } v => v,
                null => 0,
            };
        }
        return values;
    }

    public static void PlayGpuMotion(long id, string motion) => EngineObject.Alive(Crowd)?.PlayAnimation(id, motion, 0f);

    public static void SetDeathFade(long id, float duration) => EngineObject.Alive(Crowd)?.SetAlphaEffect(id, 0f, duration);

    public static void UpdateEntityProp(long id, string name, int value)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new LuaBindException("UpdateEntityProp: the property name is empty");
        }
        DataOf(id)?.coreProp.SetProp(name, value);
    }

    public static void OnSetEntityName(long id, string? name) => DataOf(id)?.coreProp.SetProp(PropDefine.name, name);

    public static void OnSetEntityCampId(long id, int campId) => DataOf(id)?.coreProp.SetProp(PropDefine.campId, campId);

    public static void OnUpdateCollectState(long id, bool flag) => (DataOf(id) as PlayerData)?.coreProp.SetProp(PropDefine.collectState, flag);

    public static void OnSetFollowerId(long id, long followerId) => (DataOf(id) as HeroData)?.SetFollowAttack(followerId);

    public static void RoleChangeNameRelation(long id, bool add) => EntityOf<BaseEntity>(id)?.ChangeNameRelation(add);
}
