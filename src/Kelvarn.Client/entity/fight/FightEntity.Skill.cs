/*
 * Drives a skill from request to end. UseSkill asks the attack component, whose ready event leads
 * to OnAttackReady and OnUseSkill, where the motion starts and its key frames are set. Those key
 * frames come back through OnMotionKey to check boxes, hit boxes, bullets and the automatic combo,
 * while the component's events continue the chain in OnAttackHitBack, OnUseNextPart and
 * OnAttackOver. OnReleaseSkill enters the same path for a skill that was already released. The
 * state shared along the way is mSkillConfig, empty when no skill runs, the aoiSkillData record,
 * and mNeerTargetID, -1 for no target.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

public abstract partial class FightEntity
{
    private static FlxMap SkillRow(int id) => ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, id);

    /// <summary>The "type" of the initiative row behind a gesture-skill level row; 0 without one.</summary>
    private static int SkillTypeOf(FlxMap gestRow)
    {
        var initiative = ConfigHelper.GetFlxConfig(ResourceDefine.InitiativeSkillCfg, gestRow["id"].AsInt);
        return initiative.Length > 0 ? initiative["type"].AsInt : 0;
    }

    /// <summary>
    /// The row itself is the running flag: filling mSkillConfig marks a skill as running and
    /// setting it to default ends that.
    /// </summary>
    protected bool IsSkillRunning => mSkillConfig.Length > 0;

    /// <summary>The public skill request of the hero's input, the scripts and the tests.</summary>
    public virtual bool UseSkill(int exprID, int skillLvl, long targetID, bool autoNext)
    {
        if (!CanAttack())
        {
            return false;
        }
        var gest = EntityUtil.GetGestSkill(exprID, skillLvl);
        if (gest.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "FightEntity::UseSkill() {0} can't find skill ! lvl = {1}", exprID, skillLvl));
            return false;
        }
        var gestData = mFightData?.gestData;
        // A positive result replaces the requested skill. The pair is booked before exprID is
        // overwritten, so that OnUseSkill can later look up which skill's cooldown to start.
        var changed = gestData?.GetSkill(gest["id"].AsInt) ?? -1;
        if (changed > 0)
        {
            gestData!.AddCDSkill(changed, exprID);
            exprID = changed;
        }
        // Both are set before the request and stay set when it is refused. AutoNextSkill relies on
        // this, because recording a combo follow-up also counts as a refusal.
        mNeerTargetID = targetID;
        mAutoNextSkill = autoNext;
        if (!UseSkill(exprID, false))
        {
            return false;
        }
        // The record changes only for an accepted request, so a refused one does not disturb the
        // skill now running.
        var record = GetFightData()?.aoiSkillData;
        if (record != null)
        {
            record.skillID = exprID;
            record.skillLvl = skillLvl;
            record.skillType = SkillTypeOf(gest);
        }
        return true;
    }

    /// <summary>Asks the attack component to start the part; its ready event starts it.</summary>
    public virtual bool UseSkill(int id, bool refresh)
    {
        if (SkillRow(id).Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "FightEntity:: can't find skill in config !!! skillID = {0}", id));
            return false;
        }
        // Just a negative answer is a refusal. TurnToSkill has by then raised the ready event for
        // a positive id.
        if (mAttack == null || mAttack.TurnToSkill(id, refresh) < 0)
        {
            return false;
        }
        StopMove();
        return true;
    }

    public virtual void OnAttackReady(long skillId)
    {
        SetParamValue(ParamConst.B_ATTACK, true);
        mSkillConfig = SkillRow((int)skillId);
        // When the graph is already in SKILL, as in a combo, there is no state to enter that would
        // start the motion, so it is started here. mSkillConfig has to be set first because
        // OnUseSkill reads it.
        if (IsStateOn(State.SKILL))
        {
            OnUseSkill();
        }
    }

    /// <summary>Starts the running part's motion with its combo key frames.</summary>
    public virtual void OnUseSkill()
    {
        if (!IsSkillRunning)
        {
            // Nothing to play: leaving the gate shut would block skill input for good.
            StopAttack();
            return;
        }
        // The local copy keeps this part's row for the key points below, even if one of the calls
        // in between changes mSkillConfig.
        var row = mSkillConfig;
        var record = GetFightData()?.aoiSkillData;
        SetParamValue(ParamConst.B_LOCK_MOVE, true);
        if (record != null)
        {
            FaceToDirection(record.forward, false, 5f);
        }
        var skillID = row["id"].AsInt;
        if (skillID > 0)
        {
            mFightData?.CreateSpecialSkill(skillID);
        }
        // Must come before the motion and its key frames: it loads the row that motion ends are
        // compared with and resets the record and hit-back flags.
        mAttack?.SetSkillStart(skillID);
        var cdSkill = record != null ? mFightData?.gestData.GetCDSkill(record.skillID, false) ?? 0 : 0;
        if (cdSkill > 0)
        {
            // Starts the cooldown of the skill paired with the record's skill by AddCDSkill. The 0
            // asks for the full configured length.
            mAttack?.SetSkillCD(cdSkill, 0f);
        }
        var action = row["actionName"].AsString;
        PlayMotion(action, true, null);
        // The length is usable only if the animation really took this motion. Otherwise no key
        // frame or motion end of this skill would reopen the gate, so the attack is stopped.
        if (mAnimation != null && IsPlayedAs(mAnimation.motionName, action))
        {
            var length = mAnimation.length;
            AddPoint(row, "recordPoint", KeyFrameType.RECORD_NEXT, length);
            AddPoint(row, "hitBackPoint", KeyFrameType.HITBACK, length);
            AddPoint(row, "canRunPoint", KeyFrameType.TRIGGER_ACTION, length);
            AddPoint(row, "nextPartPoint", KeyFrameType.NEXT_PART, length);
        }
        else
        {
            StopAttack();
        }
    }

    private void AddPoint(FlxMap row, string column, KeyFrameType type, float length)
    {
        if (row.KeyIndex(column) < 0)
        {
            return;
        }
        // Points are fractions of the motion: 0.4 in a motion of length 2.5 gives a key frame at
        // 1. A missing column or a value of -1 sets none.
        var fraction = row[column].AsFloat;
        if (fraction != -1f)
        {
            AddKeyFrame(type, fraction * length);
        }
    }

    /// <summary>
    /// Refresh is true because TurnToSkill already accepted this follow-up when it recorded it, and
    /// the gate may still be shut at the hit-back point.
    /// </summary>
    public virtual void OnAttackHitBack(long skillId) => UseSkill((int)skillId, true);

    public virtual void OnUseNextPart(long skillId)
    {
        // An entity without hit points, or without data, does not go on to the next part.
        if (Hp(mEntityData?.propertyData) <= 0d)
        {
            StopAttack();
            return;
        }
        // Set before OnUseSkill, which plays whatever row is stored here.
        mSkillConfig = SkillRow((int)skillId);
        if (IsSkillRunning)
        {
            mAttack?.TurnToSkill((int)skillId, false);
            OnUseSkill();
        }
    }

    public virtual void OnAttackOver(long value)
    {
        // The target belongs to the finished skill; -1 lets the next release or check box pick a
        // new one.
        mNeerTargetID = -1;
        var fight = mFightData;
        if (fight != null)
        {
            fight.checkBoxStep = 0;
            fight.ClearSpecialSkill();
        }
        var record = GetFightData()?.aoiSkillData;
        if (record != null)
        {
            record.skillType = 0;
        }
        SetParamValue(ParamConst.B_ATTACK, false);
        // Cleared before the follow-up starts, so the follow-up runs with its own row.
        var ended = mSkillConfig;
        mSkillConfig = default;
        // The on-hit follow-up needs a target met by the check box, whose record survives the end
        // of the part. The attack component has opened its gate before raising this event, so the
        // request can still be refused for a cooldown but not for the finished part.
        if (ended.Length > 0 && mAttack != null && mAttack.IsHaveTarget())
        {
            var onHit = ended["hitNextPartSkill"].AsInt;
            if (onHit > 0)
            {
                UseSkill(onHit, false);
            }
        }
    }

    /// <summary>
    /// Breaks the skill off without going through OnAttackOver: no on-hit follow-up starts and
    /// mNeerTargetID is kept. It also lifts the move lock set by OnUseSkill and reopens the input
    /// gate.
    /// </summary>
    public virtual void StopAttack()
    {
        mSkillConfig = default;
        mAutoNextSkill = false;
        mFightData?.ClearSpecialSkill();
        var record = GetFightData()?.aoiSkillData;
        if (record != null)
        {
            record.canMove = 0;
        }
        SetParamValue(ParamConst.B_LOCK_MOVE, false);
        SetParamValue(ParamConst.B_ATTACK, false);
        mAttack?.StopAttack();
    }

    /// <summary>A skill released by the server, or by the local simulation, replayed here.</summary>
    public virtual void OnReleaseSkill(KvData node)
    {
        if (node is not SkillHandler handler)
        {
            return;
        }
        if (handler.stopAttack)
        {
            StopAttack();
            return;
        }
        var fight = GetFightData();
        if (fight == null)
        {
            return;
        }
        var record = fight.aoiSkillData;
        // The local simulation releases the record itself; copying it onto itself would empty its target list.
        if (handler.skillData != null && !ReferenceEquals(handler.skillData, record))
        {
            handler.skillData.Copy(record);
        }
        OnTweenPos(record.pos, 0.1f, EaseType.Linear, 0f);
        var row = SkillRow(record.skillID);
        if (row.Length <= 0)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "FightEntity:: can't find skill {0} in config !", record.skillID));
            return;
        }
        // In these modes the damage is worked out here, which needs a valid level row and the
        // check box below; otherwise just the motion is replayed.
        var local = IsSingle || SceneHelper.IsOldAysnMode();
        if (local)
        {
            var gest = EntityUtil.GetGestSkill(record.skillID, record.skillLvl);
            if (gest.Length <= 0)
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "FightEntity::OnReleaseSkill() {0} can't find skill ! lvl = {1}", record.skillID, record.skillLvl));
                return;
            }
            record.skillType = SkillTypeOf(gest);
        }
        // Compared now because mSkillConfig may be overwritten with this same row further down,
        // after which the skill would look as if it were already running.
        var start = !(IsSkillRunning && mSkillConfig["id"].AsInt == row["id"].AsInt);
        if (mNeerTargetID == -1)
        {
            var target = FirstTarget(record.targetList);
            if (target != 0)
            {
                mNeerTargetID = target;
            }
        }
        var actionName = row["actionName"].AsString;
        var action = ActionRow(actionName);
        if (action.Length > 0)
        {
            mMotionConfig = action;
        }
        if (local)
        {
            if (action.Length <= 0)
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "FightEntity:: OnReleaseSkill() can't find skill = {0} 's checkBox ! step = {1}", record.skillID, record.step));
            }
            else
            {
                var boxes = action["checkBox"];
                var count = boxes.IsNull ? 0 : boxes.AsVector.Length;
                // Steps count from 1 and boxes from 0: step 2 uses boxes[1], and OnCheckBox turns
                // index 1 back into step 2. A step of 0 or past the last box books nothing.
                if (record.step >= 1 && record.step <= count)
                {
                    // OnCheckBox gives up when no skill is running, so the row has to be in place
                    // before the call.
                    mSkillConfig = row;
                    OnCheckBox(new CheckBoxStruct(boxes.AsVector[record.step - 1].AsMap), record.step - 1);
                }
            }
        }
        if (start)
        {
            // The release has already been decided, so refresh skips the local gate and cooldown.
            UseSkill(record.skillID, true);
        }
    }

    /// <summary>The target a list names: its head, or the entry after the placeholder 0; 0 for none.</summary>
    public static long FirstTarget(List<long> targets)
    {
        // Gives 42 for [0, 42], 7 for [7, 42], and 0 for [0] or an empty list.
        if (targets.Count == 0)
        {
            return 0;
        }
        if (targets[0] != 0)
        {
            return targets[0];
        }
        return targets.Count > 1 ? targets[1] : 0;
    }

    /// <summary>A list holds targets when it holds one real id: it always starts with the selection or 0.</summary>
    protected static bool HasTargets(List<long>? targets)
    {
        if (targets == null)
        {
            return false;
        }
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The model's action row of the motion; empty when it has none.</summary>
    protected FlxMap ActionRow(string? motion)
    {
        var list = mActionListConfig;
        if (string.IsNullOrEmpty(motion) || list.Length <= 0)
        {
            return default;
        }
        for (int i = 0; i < list.Length; i++)
        {
            var row = list[i].AsMap;
            if (row["name"].AsString == motion)
            {
                return row;
            }
        }
        return default;
    }

    /// <summary>The skill key frames of the running motion; the other kinds go to the base.</summary>
    public override void OnMotionKey(long keyType, int index)
    {
        var fight = GetFightData();
        // Without a motion row or fight data every key is dropped, including the kinds the base
        // would handle.
        if (mMotionConfig.Length <= 0 || fight == null)
        {
            return;
        }
        var record = fight.aoiSkillData;
        switch ((KeyFrameType)keyType)
        {
            case KeyFrameType.CHECK_BOX:
                if (IsSingle && ActionElement("checkBox", index) is { } checkRow)
                {
                    var box = new CheckBoxStruct(checkRow);
                    // The order matters: ActiveCheckBox places the collider, GenTargetList reads
                    // its bounds into the record, and OnCheckBox takes the record from
                    // skillHandler.
                    ActiveCheckBox(box, index, mMotionConfig["isCheckOneTime"].AsBool);
                    GenTargetList(record, box);
                    if (mFightData != null)
                    {
                        mFightData.skillHandler.skillData = record;
                    }
                    OnCheckBox(box, index);
                }
                break;
            case KeyFrameType.HIT_BOX:
                // Pays out damage that an earlier check box has booked, so a hit box key without
                // one has no effect.
                if ((IsSingle || SceneHelper.IsOldAysnMode()) && ActionElement("hitBox", index) is { } hitRow)
                {
                    ActiveAttackBox(new HitBoxStruct(hitRow));
                }
                break;
            case KeyFrameType.BULLET:
                if (ActionElement("bullet", index) is { } bulletRow)
                {
                    CreateBullet(new BulletStruct(bulletRow), record);
                }
                break;
            case KeyFrameType.RECORD_NEXT:
                AutoNextSkill(record);
                break;
            default:
                base.OnMotionKey(keyType, index);
                break;
        }
    }

    private void AutoNextSkill(AoiSkillData record)
    {
        if (!mAutoNextSkill)
        {
            return;
        }
        // Cleared first so that each early return below ends the chain. The UseSkill call at the
        // end sets it again, which carries the chain to the next part's record point.
        mAutoNextSkill = false;
        var current = mAttack?.curSkill ?? 0;
        if (current <= 0)
        {
            return;
        }
        var row = SkillRow(current);
        if (row.Length <= 0 || row["nextInputSkill"].AsInt < 1)
        {
            return;
        }
        var target = SceneHelper.GetObjectById<FightEntity>(mNeerTargetID);
        if (target?.entityData == null || Hp(target.entityData.propertyData) <= 0d)
        {
            return;
        }
        FaceToPoint(target.position, false, 5f);
        // OnUseSkill turns the entity to the record's direction, so the new facing must be stored
        // or the next part would turn it back.
        record.forward = forward;
        // Passes the head skill, not the next one: TurnToSkill translates it into nextInputSkill
        // and records it, provided the component has already seen this record point.
        UseSkill(row["headInputSkill"].AsInt, record.skillLvl, mNeerTargetID, true);
    }

    private void CreateBullet(BulletStruct bullet, AoiSkillData record)
    {
        var data = mEntityData;
        if (!IsSkillRunning || data == null)
        {
            return;
        }
        var isHero = mType == EntityType.Hero;
        // Bullets of other entities need both effect settings on; the hero's own are created
        // regardless.
        if (!isHero && !(SceneHelper.CanShowEffect() && SceneHelper.CanShowPlayerEffect()))
        {
            return;
        }
        var anchor = transform;
        var offset = bullet.relativePos is { Length: >= 3 } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
        // The bullet starts exactly at the buddy or target when one is found, and the buddy is
        // preferred if both flags are set. With none found it starts from this entity with the
        // configured offset.
        if (bullet.findWeekBuddy || bullet.targetCheck)
        {
            var other = bullet.findWeekBuddy ? GetWeekBuddyTransform() : GetTargetTransform();
            if (other != null)
            {
                anchor = other;
                offset = Vector3.Zero;
            }
        }
        if (anchor == null)
        {
            return;
        }
        var euler = bullet.relativeRot is { Length: >= 3 } r ? new Vector3(r[0], r[1], r[2]) : Vector3.Zero;
        var core = new BulletCoreData
        {
            etype = isHero ? EntityType.HeroBullet : EntityType.Bullet,
            configID = bullet.bulletId,
            belongID = mId,
            skillID = mSkillConfig["id"].AsInt,
            skillLvl = record.skillLvl,
            skillData = new AoiSkillData(),
        };
        // The bullet gets its own record, because this entity's record is refilled by later checks
        // while the bullet is in flight.
        record.Copy(core.skillData);
        // The offset is in the anchor's local space, and the configured angles are applied on top
        // of the anchor's rotation.
        core.position = anchor.TransformPoint(offset);
        core.rotation = anchor.Rotation * Quaternion.Euler(euler);
        data.createHandler.AddCreateData(core);
        core.mode = data.GetMode();
    }
}
