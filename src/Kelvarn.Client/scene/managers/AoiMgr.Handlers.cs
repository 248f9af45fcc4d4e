/*
 * Applies decoded area-of-interest messages to the scene. Most handlers take the message and the
 * EntityData it concerns and write to its properties, buffs or move, skill, roll and fly handlers;
 * AddEntity gets an id and builds the core data itself. The small readers turn an absent field
 * into zero, so a handler that must tell the two apart has to test the field first. OnEntityRevive
 * and OnEntityInfoChanged share mExtraAttr as a scratch dictionary, so its contents are good only
 * for the current message.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>What each area-of-interest message does to the scene; positions and fractions arrive in hundredths.</summary>
public sealed partial class AoiMgr
{
    /// <summary>
    /// Converts through ProtoHelper.ToFloat, whereas I, L and D return the number as it was sent.
    /// </summary>
    private static float F(SpObject data, string name) => data[name] is { } v ? ProtoHelper.ToFloat(v) : 0f;

    private static Vector3 V(SpObject data, string x, string y, string z) => new(F(data, x), F(data, y), F(data, z));

    private static int I(SpObject data, string name) => data[name]?.AsInt() ?? 0;

    private static long L(SpObject data, string name) => data[name]?.AsLong() ?? 0L;

    /// <summary>
    /// The number may arrive as a double or as an integer; an integer is read as a long and
    /// widened, which is exact up to 2^53.
    /// </summary>
    private static double D(SpObject data, string name)
    {
        var v = data[name];
        return v == null ? 0d : v.IsDouble() ? v.AsDouble() : v.AsLong();
    }

    public void AddEntity(SpObject data, long entityId)
    {
        var scene = I(data, "sceneId");
        // A message without a sceneId passes this test; one that names another scene is dropped.
        if (scene != 0 && scene != sceneMgr!.GetSceneData().sceneConfig["sceneId"].AsInt)
        {
            return;
        }
        var type = I(data, "etype");
        // A new entity type needs a case here, or its messages end in the warning below and create
        // nothing.
        BaseCoreData? core = type switch
        {
            EntityType.Player => new PlayerCoreData(),
            EntityType.Monster => new MonsterCoreData(),
            EntityType.Bullet => new BulletCoreData(),
            EntityType.Doodad => new DoodadCoreData(),
            EntityType.Drop => new DropCoreData(),
            EntityType.Npc => new NpcCoreData(),
            EntityType.Plant => new PlantCoreData(),
            EntityType.Pet => new PetCoreData(),
            EntityType.Deputy => new DeputyCoreData(),
            EntityType.Loot => new LootCoreData(),
            _ => null,
        };
        if (core == null)
        {
            LogHelper.Warning("AOIMgr::AddEntity() can't find entityType =  " + type.ToString(CultureInfo.InvariantCulture));
            return;
        }
        try
        {
            // Parsing comes before CreateEntity, so a rejected entity leaves nothing in the scene.
            // Exceptions that IsMalformed does not recognise still go up to the caller.
            core.Parse(data, entityId);
        }
        catch (Exception e) when (BaseCoreData.IsMalformed(e))
        {
            // One bad object must not stop the rest of the batch.
            LogHelper.Error("AOIMgr::AddEntity() rejects entity " + entityId.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return;
        }
        sceneMgr!.CreateEntity(core);
    }

    public void RemoveEntity(SpObject data, EntityData entityData) => sceneMgr!.RemoveEntity(entityData.id);

    public void MoveEntity(SpObject data, EntityData entityData)
    {
        var cur = V(data, "curx", "cury", "curz");
        var entity = sceneMgr!.GetObjectById<BaseEntity>(entityData.id);
        if (entity == null)
        {
            // With no scene object to move, just the stored position follows the message.
            entityData.coreData.position = cur;
            return;
        }
        var tar = V(data, "tarx", "tary", "tarz");
        var speed = F(data, "speed");
        var prop = entityData.propertyData;
        // Already at the target on the ground plane: the speed drops to zero and no move starts,
        // whatever the height difference.
        if (MathHelper.Vector3EqualNoY(entity.position, tar))
        {
            prop.SetProp(PropDefine.base_speed, 0);
            return;
        }
        if (!MathHelper.Vector3EqualNoY(cur, tar))
        {
            var d = tar - cur;
            var length = d.Magnitude;
            var dir = length > 1e-5f ? d / length : Vector3.Zero;
            // Pushes the target a tenth of a second further along the path: from x 0 to x 10 at
            // speed 5 it becomes 10.5. The length test above keeps a tiny distance from blowing up
            // the division.
            tar += dir * speed * 0.1f;
        }
        var skilling = I(data, "isSkilling");
        prop.ClearVar(PropDefine.base_speed);
        prop.SetProp(PropDefine.base_speed, speed);
        if (skilling == 1)
        {
            // During a skill the entity is put at the reported position at once, without the drift
            // test, and moveHandler takes over the target instead of MoveToPoint.
            entity.SetPosition(cur);
            entityData.moveHandler.SetTaget(tar, speed);
            return;
        }
        // The tolerated drift grows with speed: half of STANDARD_SPEED allows half the limit, and
        // speed zero allows none. A negative speed gets the full limit.
        var allowed = speed / STANDARD_SPEED < 0f ? MAX_ALLOW_POSI_DIVIATION : speed / STANDARD_SPEED * MAX_ALLOW_POSI_DIVIATION;
        var at = entity.position;
        var dx = at.x - cur.x;
        var dz = at.z - cur.z;
        // Only horizontal drift counts. Within the limit the entity walks on from where it stands,
        // which avoids a visible jump.
        if (MathF.Sqrt(dx * dx + dz * dz) > allowed)
        {
            entity.SetPosition(cur);
        }
        entity.MoveToPoint(tar, true, false);
    }

    public void TransmitPosition(SpObject data, EntityData entityData)
    {
        var hub = sceneMgr!;
        var entity = hub.GetObjectById<BaseEntity>(entityData.id);
        if (entity == null)
        {
            return;
        }
        entity.SetPosition(V(data, "posx", "posy", "posz"));
        if (hub.IsHero(entityData.id))
        {
            if (entityData is HeroData hero)
            {
                hero.isLocked = false;
            }
            // Read back after SetPosition, so the event carries the entity's own position and not
            // the raw message fields.
            var p = entity.position;
            hub.SendEvent(MgrEvent.OnHeroTransmited, p.x, p.y, p.z);
        }
    }

    public void NewReleaseSkill(SpObject data, EntityData entityData)
    {
        if (sceneMgr!.oldAsynMode || entityData is not FightData fight)
        {
            return;
        }
        var handler = fight.skillHandler;
        // Each handler has one skill record that is refilled in place, so nothing should hold on
        // to it across skills. Without a tars list, targetList stays as it was.
        var skill = handler.skillData ??= new AoiSkillData();
        skill.skillID = I(data, "exprId");
        skill.skillLvl = 1;
        skill.pos = V(data, "posx", "posy", "posz");
        skill.forward = V(data, "forwardx", "forwardy", "forwardz");
        skill.step = 1;
        var targets = ProtoHelper.ToLongArray(data["tars"]);
        if (targets != null)
        {
            skill.targetList = targets;
        }
        var hero = sceneMgr.GetHeroData();
        if (hero != null && hero.IsFollowAttack(entityData.id) && skill.targetList.Count > 0)
        {
            // An id below 1 in first place gives way to the second: [0, 42] picks 42, [7, 42]
            // picks 7, and [0] alone still picks 0.
            var target = skill.targetList[0] < 1 && skill.targetList.Count > 1 ? skill.targetList[1] : skill.targetList[0];
            hero.SetFightTarget(target);
        }
        EntityUtil.LogSkill(entityData.id.ToString(CultureInfo.InvariantCulture) + " [ role ] new aoi skill start :: ", skill);
        handler.UseSkill();
        // The step is tested in the message, since skill.step was set to 1 above whatever was
        // sent.
        if (SceneHelper.IsHeroPet(entityData.id, entityData) && I(data, "step") == 1)
        {
            sceneMgr.SendEvent(MgrEvent.OnAoiPetSkill, (long)skill.skillID);
        }
    }

    public void Roll(SpObject data, EntityData entityData)
    {
        var roll = entityData.rollHandler;
        roll.type = 1;
        roll.pos = V(data, "posx", "posy", "posz");
        // Called last, once type and pos are filled, so that the handler is not marked dirty with
        // old values.
        roll.DirtyData();
    }

    public void DeadEntity(SpObject data, EntityData entityData)
    {
        if (entityData is not FightData)
        {
            return;
        }
        // Health is forced to zero here; the message supplies only isSoul.
        entityData.coreProp.SetProp(PropDefine.base_hp, 0);
        entityData.coreProp.SetProp(PropDefine.isSoul, I(data, "isSoul"));
        entityData.isDead = true;
    }

    public void OnEntityRevive(SpObject data, EntityData entityData)
    {
        entityData.isDead = false;
        // The message carries no health for a revival: the entity returns with the maximum already
        // known to coreProp.
        var max = entityData.coreProp.GetDoubleProp(PropDefine.base_hpMax);
        // The hero's values go as one set through UpdateHeroExtraProp; other entities have the
        // same three properties set directly on coreProp.
        if (entityData.coreData.etype == EntityType.Hero)
        {
            mExtraAttr.Clear();
            mExtraAttr[PropDefine.base_hp] = max;
            mExtraAttr[PropDefine.fightState] = 0;
            mExtraAttr[PropDefine.isSoul] = 0;
            sceneMgr!.UpdateHeroExtraProp(mExtraAttr);
            return;
        }
        entityData.coreProp.SetProp(PropDefine.base_hp, max);
        entityData.coreProp.SetProp(PropDefine.isSoul, 0);
        entityData.coreProp.SetProp(PropDefine.fightState, 0);
    }

    public void OnEntityAttrChanged(SpObject data, EntityData entityData)
    {
        // In this mode the message is only a signal: its fields are not read, and coreProp is
        // marked as timed out. OnEntityInterest is the counterpart that works in the other mode.
        if (sceneMgr!.oldAsynMode)
        {
            entityData.coreProp.SetTimeOut(true);
        }
    }

    private static readonly string[] sInterestProps =
    {
        PropDefine.base_hpMax, PropDefine.base_hp, PropDefine.base_shieldMax, PropDefine.base_shield,
        PropDefine.base_starsShield, PropDefine.base_starsShieldMax,
    };

    public void OnEntityInterest(SpObject data, EntityData entityData)
    {
        if (sceneMgr!.oldAsynMode)
        {
            return;
        }
        StringBuilder? debug = GlobalConstant.IS_DEBUG_FIGHT ? new StringBuilder().Append(entityData.id).Append(" prop aysn ! ") : null;
        foreach (var name in sInterestProps)
        {
            // Absent properties are skipped, because D would turn them into zero and wipe the
            // known value.
            if (data[name] == null)
            {
                continue;
            }
            var value = D(data, name);
            entityData.propertyData.SetProp(name, value);
            debug?.Append(' ').Append(name).Append(" = ").Append(value.ToString(CultureInfo.InvariantCulture));
        }
        if (debug != null)
        {
            LogHelper.Warning(debug.ToString());
        }
    }

    private static (int Id, int Layer, long Pass, long Duration, long Creator) BuffOf(SpObject data)
    {
        var info = data["info"];
        // Without an info table all five values are zero, and the callers go on with buff id 0.
        // Pass is read from totalTick.
        return info == null ? default : (I(info, "id"), I(info, "curLayer"), L(info, "totalTick"), L(info, "duration"), L(info, "creator"));
    }

    public void AddBuff(SpObject data, EntityData entityData)
    {
        if (entityData is not FightData fight)
        {
            return;
        }
        var b = BuffOf(data);
        fight.buffData.AddBuff(b.Id, b.Layer, b.Pass, b.Duration, b.Creator);
        LogBuff(entityData, " aoi add ", b.Id);
    }

    public void UpdateBuff(SpObject data, EntityData entityData)
    {
        if (entityData is not FightData fight)
        {
            return;
        }
        var b = BuffOf(data);
        var entry = entityData.coreData.buffList?.Find(x => x.buffId == b.Id);
        // Buffs are held twice, in coreData.buffList and in buffData, and both must follow the
        // message. An id not in the list is not added to it, but buffData is still told.
        if (entry != null)
        {
            entry.layer = b.Layer;
            entry.passTime = b.Pass;
            entry.duration = b.Duration;
            entry.creator = b.Creator;
        }
        // Duration goes before pass here, the reverse of the AddBuff call. Both are long, so the
        // compiler would not notice a swap.
        fight.buffData.UpdateBuff(b.Id, b.Layer, b.Duration, b.Pass, b.Creator);
        LogBuff(entityData, " aoi update ", b.Id);
    }

    public void RemoveBuff(SpObject data, EntityData entityData)
    {
        if (entityData is not FightData fight)
        {
            return;
        }
        var id = I(data, "id");
        var list = entityData.coreData.buffList;
        // A null list also gives -1, so RemoveAt is reached only with a list and a match. The id
        // is read from the message itself, not from an info table as in BuffOf.
        var at = list?.FindIndex(x => x.buffId == id) ?? -1;
        if (at >= 0)
        {
            list!.RemoveAt(at);
        }
        fight.buffData.RemoveBuff(id);
        LogBuff(entityData, " aoi remove ", id);
    }

    private static void LogBuff(EntityData data, string what, int buffId)
    {
        if (GlobalConstant.IS_DEBUG_FIGHT)
        {
            LogHelper.Info(data.id.ToString(CultureInfo.InvariantCulture) + what + buffId.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void OnEntityInfoChanged(SpObject data, EntityData entityData)
    {
        var extra = data["extraAttr"];
        if (extra == null || !extra.IsTable())
        {
            return;
        }
        ProtoHelper.Convert2PropDic(extra, mExtraAttr);
        // Applied synchronously from the shared dictionary, which the next revival clears.
        entityData.ParseProp(mExtraAttr);
    }

    public void EntityFly(SpObject data, EntityData entityData)
    {
        var fly = entityData.flyHandler;
        fly.pos = V(data, "posx", "posy", "posz");
        fly.duration = F(data, "duration");
        // As in Roll, the fields are filled before the handler is marked dirty.
        fly.DirtyData();
    }

    public void OnEntityHpChange(SpObject data, EntityData entityData)
    {
        // Both values are written for each message, so an absent field sets zero, unlike in
        // OnEntityInterest.
        entityData.coreProp.SetProp(PropDefine.base_hpMax, D(data, "base_hpMax"));
        entityData.coreProp.SetProp(PropDefine.base_hp, D(data, "base_hp"));
    }

    /// <summary>
    /// Listeners get an array in fixed order: index as int, timestamp as long, then guid, which is
    /// an empty string when absent.
    /// </summary>
    public void OnTestAoiData(SpObject data, EntityData entityData) =>
        sceneMgr!.SendEvent(MgrEvent.OnTestRecvAoi, new object[] { I(data, "index"), L(data, "timestamp"), data["guid"]?.AsString() ?? string.Empty });

    /// <summary>
    /// The list is replaced as a whole, not merged with the former one.
    /// </summary>
    public void OnEffectListChange(SpObject data, EntityData entityData) => entityData.magicalList = ProtoHelper.ToIntArray(data["magicalList"]);
}
