/*
 * Passes the changes of single data nodes on to the rest of the scene. Some handlers create or
 * remove entities through the hub, some raise a MgrEvent on it, and some build a key/value list
 * for ToLua; OnModelChange does both of the latter. OnDataBind attaches them and also calls
 * OnCreateEntity and OnStateChange directly. The node passed in is the changed record itself, so a
 * handler reads its current values and, where the kind of entity matters, finds the entity's data
 * through Owner.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One handler per bound data node; each ignores a node of another class.</summary>
public sealed partial class NotifyMgr
{
    // Every node of a tree carries its entity's id.
    private EntityData? Owner(KvData node)
    {
        var hub = EngineObject.Alive(sceneMgr);
        return hub == null ? null : hub.GetEntityData(node.id);
    }

    public void OnCreateEntity(KvData node)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (node is not CreateHandler handler || hub == null)
        {
            return;
        }
        // The list is copied: creating an entity may queue more records on this node.
        foreach (var record in handler.GetCreateList().ToArray())
        {
            if (record == null)
            {
                continue;
            }
            var id = hub.CreateEntity(record);
            // The id is known only once the hub has created the entity, so a follower is noted
            // here on the handler that asked for it.
            if (record.etype == EntityType.Follow)
            {
                handler.AddFollow(id);
            }
        }
        handler.ClearCreateList();
    }

    public void OnDelEntity(KvData node)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (node is not DelHandler handler || hub == null)
        {
            return;
        }
        // The ids are copied so that the walk holds even if a removal touches the list, which is
        // emptied once at the end.
        foreach (var id in handler.GetDelList().ToArray())
        {
            hub.RemoveEntity(id);
        }
        handler.ClearList();
    }

    public void OnDeadEntity(KvData node)
    {
        if (node is DieHandler die)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnEntityDead, die.id, die.killerID);
        }
    }

    public void OnFadeHandler(KvData node)
    {
        if (node is FadeHandler { faded: true } fade)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnRoleDeathFadeCompleted, fade.id);
        }
    }

    public void OnLootStateData(KvData node)
    {
        if (node is LootStateHandler { State: LootState.Overdue } loot)
        {
            EngineObject.Alive(sceneMgr)?.RemoveEntity(loot.id);
        }
    }

    public void OnModelChange(KvData node)
    {
        if (node is not ModelData model)
        {
            return;
        }
        // The scene event goes out for each model change, ahead of the filter below, which only
        // decides what the scripts hear.
        EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnRoleChange, model.id);
        var owner = Owner(model);
        // The scripts get the new model id only for fighters other than bullets, and not while
        // either cosplay buff is in effect.
        if (owner is not FightData fight || owner is BulletData || fight.buffData.IsHaveEffect(BuffCosPlay) || fight.buffData.IsHaveEffect(BuffCosPlayProp))
        {
            return;
        }
        var list = KvKeyValuePool.GetListValue();
        list.UpdateID(model.id);
        list.AddValue("modelId", model.modelId);
        ToLua(model.id, list.GetList());
        // The list comes from a pool and goes back only after ToLua has returned, so the receiver
        // must not keep it beyond the call.
        list.Destory();
    }

    public void OnEffectChange(KvData node)
    {
        if (node is not EffectData effect)
        {
            return;
        }
        var id = effect.type switch
        {
            SpecialEffect.WhiteScreen => MgrEvent.OnWhiteScreen,
            SpecialEffect.RadialBlur => MgrEvent.OnRadialBlur,
            SpecialEffect.ShakeCamera => MgrEvent.OnShakeCamera,
            _ => MgrEvent.OnNone,
        };
        // Types outside the three above map to OnNone and raise no event.
        if (id != MgrEvent.OnNone)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(id, effect.dataParams ?? Array.Empty<object>());
        }
    }

    public void OnStateChange(KvData node)
    {
        // The pattern rejects null as well, so a state whose entity the hub does not know is
        // dropped along with those of bullets.
        if (node is StateData state && Owner(state) is not (null or BulletData))
        {
            ToLua(state.id, state.GetAysnData());
        }
    }

    public void OnPropUpdate(KvData node)
    {
        // Serves both coreProp and changeProp; an empty change list is not sent.
        if (node is not PropData table)
        {
            return;
        }
        var list = table.GenAysnList();
        if (list.Count > 0)
        {
            ToLua(table.id, list);
        }
    }

    public void OnEntityPosChange(KvData node)
    {
        if (node is PosData pos)
        {
            // This takes the overload with a data type: positions go out under KvDataType.Pos
            // whoever moved, without the choice between hero and entity.
            ToLua(KvDataType.Pos, pos.GetAysnPosData());
        }
    }

    public void OnHeroForwardChange(KvData node)
    {
        if (node is ForwardData forward)
        {
            ToLua(KvDataType.Forward, forward.GetAysnPosData());
        }
    }

    public void OnHeroBuffUpdate(KvData node)
    {
        if (node is BuffData buffs)
        {
            ToLua(KvDataType.HeroBuff, buffs.GetAysnList());
        }
    }

    public void OnHeroOutlookChange(KvData node)
    {
        if (node is OutLookData)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnHeroOutlookChange, Array.Empty<object>());
        }
    }

    public void OnEntityPhaseChange(KvData node)
    {
        if (node is PropBaseData)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnEntityPhaseChange, node.id);
        }
    }

    public void OnEntityStoryChange(KvData node)
    {
        if (node is PropBaseData)
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnEntityStoryChange, node.id);
        }
    }

    public void OnBuffUpdate(KvData node)
    {
        var hub = EngineObject.Alive(sceneMgr);
        // What counts is who created the buff, not who carries it: the hero's buffs on other
        // fighters are reported too.
        if (node is BuffNotifyData { buffEvent: BuffEvent.Notify } notify && hub != null && hub.IsHero(notify.creator))
        {
            hub.SendEvent(MgrEvent.OnEntityBuffUpdate, (long)notify.buffID, notify.creator);
        }
    }

    public void OnSkillCDChange(KvData node)
    {
        if (node is not SkillCDData cd || cd.cdType == CDHandleType.CLEAR)
        {
            return;
        }
        var owner = Owner(cd);
        // Cooldowns reach the scripts only for the hero and for fighters in single mode, never for
        // bullets.
        if (owner is not FightData || owner is BulletData || (owner is not HeroData && !owner.IsSingleMode()))
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var inner = KvKeyValuePool.GetListValue();
        var type = (int)cd.cdType;
        // The key is the speed or the skill id, the value the kind of change. CLAC_CD sends both:
        // skill 1203 with speed 2 gives the entries "1203" and "2", each with the same type. The
        // invariant culture keeps a decimal comma out of the keys.
        inner.AddValue(cd.cdType == CDHandleType.SPEED ? cd.speed.ToString(c) : cd.skillId.ToString(c), type);
        if (cd.cdType == CDHandleType.CLAC_CD)
        {
            inner.AddValue(cd.speed.ToString(c), type);
        }
        var outer = KvKeyValuePool.GetListValue();
        outer.UpdateID(cd.id);
        outer.AddValue("skillCds", inner.GetList());
        ToLua(cd.id, outer.GetList());
        // The outer list holds the inner one's entries, so both are given back only after ToLua
        // has read them.
        outer.Destory();
        inner.Destory();
    }

    public void OnDamageChange(KvData node)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (node is not DamageData damage || hub == null)
        {
            return;
        }
        var hero = hub.GetHeroID();
        bool flag;
        // The entity in hitId dealt the damage and the one in id took it. The flag sent at the end
        // tells whether the hero has a part in it, as dealer, as victim, or through his pet or
        // bullet.
        if (damage.hitId == hero)
        {
            // The length check keeps monsterType from being read out of an empty config row.
            if (damage.isShake && hub.GetEntityData(damage.id) is MonsterData { config.Length: > 0 } monster && monster.config["monsterType"].AsInt == BossMonsterType)
            {
                hub.SendEvent(MgrEvent.OnBossBeAttack, damage.id);
            }
            flag = true;
        }
        else if (damage.id == hero)
        {
            if (damage.type is DamageType.HURT or DamageType.CRIT)
            {
                // This is written into the node itself, so whoever reads the record later sees
                // HERO_HURT too. Other damage types stay as they are.
                damage.type = DamageType.HERO_HURT;
            }
            flag = true;
        }
        else
        {
            var hitter = hub.GetEntityData(damage.hitId);
            if (hitter == null)
            {
                return;
            }
            // A pet's hit of 30 is credited to its owner; a pet's value of 0 gives -1, as does any
            // hitter that is neither a pet nor a hero bullet.
            var owner = hitter switch
            {
                PetData pet when damage.value > 0 => pet.belongID,
                BulletData bullet when hitter.coreData.etype == EntityType.HeroBullet => bullet.belongID,
                _ => -1L,
            };
            // The lower bound keeps that -1 from matching a hero id of -1.
            flag = owner == hero && owner >= 0;
            // Damage between others is shown only in a single scene; elsewhere it is dropped.
            if (!flag && !hub.GetSceneData().singleScene)
            {
                return;
            }
        }
        hub.SendEvent(MgrEvent.OnRoleDamage, damage.hitId, damage.id, damage.value, (int)damage.type, flag);
    }
}
