/*
 * Finds targets and works out local damage in two stages. For a check box, ActiveCheckBox places
 * the collider, GenTargetList writes the touched entities into the skill record, and OnCheckBox
 * books damage for them in the attack box. Later hit key frames call ActiveAttackBox, which hands
 * each booked target its share through its be-hit box. GetNeerTarget and GetTargetTransform supply
 * the target used for aiming, with mNeerTargetID remembering the choice between calls.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

public abstract partial class FightEntity
{
    /// <summary>Element <paramref name="index"/> of the running row's "triggerDistance": 1 the radius, 2 the angle.</summary>
    protected float TriggerDistance(int index)
    {
        var column = mSkillConfig.Length > 0 ? mSkillConfig["triggerDistance"] : default;
        // A missing row, column or element reads as 0. As a radius that matches just targets at no
        // horizontal distance, and as an angle nothing.
        if (column.IsNull)
        {
            return 0f;
        }
        var vector = column.AsVector;
        return index < vector.Length ? vector[index].AsFloat : 0f;
    }

    /// <summary>The nearest enemy within the radius, preferring the nearest inside the cone in front.</summary>
    public virtual PosData? GetNeerTarget(float searchRadius, float searchAngle, bool isCheckHide)
    {
        var data = mEntityData;
        if (data == null)
        {
            return null;
        }
        var candidates = data.GetAttackList(0f, isCheckHide);
        var self = position;
        var flatSelf = new Vector3(self.x, 0f, self.z);
        var ahead = forward;
        PosData? nearest = null;
        PosData? inCone = null;
        var nearestDistance = float.MaxValue;
        var coneDistance = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var at = candidate.GetPos();
            // Height is left out of the distance, so a target on higher ground is not pushed out
            // of range. A target exactly on the radius still counts.
            var distance = Vector3.Distance(flatSelf, new Vector3(at.x, 0f, at.z));
            if (distance > searchRadius)
            {
                continue;
            }
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = candidate;
            }
            // searchAngle is the full opening of the cone: 90 accepts less than 45 degrees to
            // either side. The angle is measured with height included.
            if (Vector3.Angle(ahead, at - self) < searchAngle / 2f && distance < coneDistance)
            {
                coneDistance = distance;
                inCone = candidate;
            }
        }
        // A target in the cone wins even when it is farther away: one at 6 in front beats one at 2
        // behind.
        return inCone ?? nearest;
    }

    /// <summary>Orders two entities by their distance to the hero; 0 when either has no data.</summary>
    public static int CompareDis(long a, long b)
    {
        var first = SceneHelper.GetEntityData(a);
        var second = SceneHelper.GetEntityData(b);
        if (first == null || second == null)
        {
            return 0;
        }
        // Uses the stored distance to the hero, not to the entity that attacks. Equal distances
        // give 0, and List.Sort does not preserve the order of such entries.
        var da = first.GetPosData().toHeroDis;
        var db = second.GetPosData().toHeroDis;
        return da < db ? -1 : da > db ? 1 : 0;
    }

    public override Transform? GetTargetTransform()
    {
        // The remembered target comes first as long as it exists and is not hidden. After that
        // single mode searches around the entity, and the released target list is the last resort.
        if (mNeerTargetID > 0)
        {
            var target = SceneHelper.GetObjectById<FightEntity>(mNeerTargetID);
            if (target?.entityData != null && !target.entityData.IsHideState() && target.transform != null)
            {
                return target.transform;
            }
        }
        long id = 0;
        if (IsSingle && IsSkillRunning && GetNeerTarget(TriggerDistance(1), TriggerDistance(2), true) is { } found && found.id >= 0)
        {
            id = found.id;
        }
        else
        {
            var released = mFightData?.skillHandler.skillData ?? GetFightData()?.aoiSkillData;
            // Only the head is read. A 0 there is the placeholder for no selection and yields no
            // transform, even if other targets follow it.
            if (released is { targetList.Count: > 0 } && released.targetList[0] != 0)
            {
                id = released.targetList[0];
            }
        }
        return id <= 0 ? null : SceneHelper.GetObjectById<BaseEntity>(id)?.transform;
    }

    /// <summary>Switches the check box on, standing it at the target's distance when it looks for one.</summary>
    public virtual void ActiveCheckBox(CheckBoxStruct? box, int step, bool isCheckOneTime)
    {
        if (box == null || mAttack == null)
        {
            return;
        }
        if (box.targetCheck && IsSkillRunning)
        {
            // The search runs when no target is remembered, and its result is kept so that later
            // boxes and bullets aim at the same entity.
            if (mNeerTargetID < 0 && GetNeerTarget(TriggerDistance(1), TriggerDistance(2), true) is { } found)
            {
                mNeerTargetID = found.id;
            }
            if (mNeerTargetID > 0)
            {
                var target = GetTargetTransform();
                if (target == null)
                {
                    // With a remembered target but no transform to aim at, the box is not
                    // activated, and the collider keeps its previous place.
                    return;
                }
                // The caller goes on using the box it passed in, so the moved centre is written to
                // a clone. A target 6 away puts the centre at z 6 with x and y unchanged.
                var placed = (CheckBoxStruct)box.Clone();
                placed.hitBoxCenter = new[] { box.hitBoxCenter[0], box.hitBoxCenter[1], Vector3.Distance(position, target.Position) };
                box = placed;
            }
        }
        // The first box, step 0, clears the met targets even for a one-time motion, so hits of an
        // earlier skill do not block this one. From step 1 on a one-time motion keeps them.
        mAttack.ActiveBox(box, isCheckOneTime && step != 0);
    }

    /// <summary>Fills the record's target list with the enemies the check box touches, selection first.</summary>
    public virtual void GenTargetList(AoiSkillData data, CheckBoxStruct box)
    {
        // Cleared before the checks, so a call that gives up leaves an empty list and not the
        // targets of the previous box.
        data.targetList.Clear();
        data.reqList.Clear();
        var hitter = GetFightData();
        var self = mEntityData;
        if (!IsSkillRunning || hitter == null || self == null || mAttack == null)
        {
            return;
        }
        var candidates = Candidates(self, hitter, mSkillConfig["selectType"].AsInt);
        var attackBox = self.coreData.attackBox;
        // Takes the collider as it stands now, so ActiveCheckBox must have placed it first.
        attackBox.SetBound(mAttack.bound);
        data.skillID = mSkillConfig["id"].AsInt;
        data.seed = DamageHelper.randomseed;
        data.pos = position;
        data.forward = forward;
        var bound = attackBox.GetBound();
        // The limit covers touched targets; the placeholder 0 may be added to them at the end.
        for (int i = 0; i < candidates.Count && data.targetList.Count < MAX_ATTACK_NUM; i++)
        {
            if (candidates[i].parent is not BaseCoreData core || core.parent is not EntityData target || target.isForbid)
            {
                continue;
            }
            // The collision test has to stay first: IsWork marks the id as met, and an entity
            // outside the box must not be marked.
            if (!core.behitBox.IsCollide(bound) || mAttack.IsWork(core.id))
            {
                continue;
            }
            if (SceneHelper.IsPreventWorldBossSceneAttack(target as FightData))
            {
                continue;
            }
            data.targetList.Add(core.id);
            var props = target.propertyData;
            if (props.IsNeedReq() && props.CanReq())
            {
                data.reqList.Add(core.id);
                props.SetReqTime();
            }
        }
        var quantity = mSkillConfig["targetQuantity"].AsInt;
        // With five touched and a quantity of 3, the three nearest to the hero stay. If the
        // remembered target was fourth or fifth, it takes the third place. A quantity of 0 or less
        // sets no limit.
        if (quantity > 0 && quantity < data.targetList.Count)
        {
            var current = mNeerTargetID;
            data.targetList.Sort(CompareDis);
            // Must be worked out before the range is removed, since afterwards a cut target can no
            // longer be told from one never touched.
            var wasCut = current != -1 && data.targetList.IndexOf(current) >= quantity;
            data.targetList.RemoveRange(quantity, data.targetList.Count - quantity);
            if (wasCut)
            {
                data.targetList.RemoveAt(data.targetList.Count - 1);
                data.targetList.Add(current);
            }
        }
        // The head is reserved for the selection: touched 12 and 9 with 9 selected give [9, 12],
        // and with neither selected [0, 12, 9]. With nothing touched the list is [0], which
        // HasTargets reports as empty.
        var selected = EngineObject.Alive(SceneHelper.hub)?.GetSelectEntityId() ?? 0;
        var at = selected != 0 ? data.targetList.IndexOf(selected) : -1;
        if (at >= 0)
        {
            data.targetList.RemoveAt(at);
            data.targetList.Insert(0, selected);
        }
        else
        {
            data.targetList.Insert(0, 0);
        }
    }

    private static List<PosData> Candidates(EntityData self, FightData hitter, int selectType)
    {
        // Types 3 and 5 need a player for the team list. For another hitter 3 gives nothing and 5
        // just the hitter itself. Unknown types give no candidates.
        switch (selectType)
        {
            case 0:
            case 2:
                return self.GetAttackList(0f, false);
            case 1:
                return self.GetAllAround(0f);
            case 3:
                return hitter is PlayerData team ? team.GetAroundTeam() : new List<PosData>();
            case 5:
                var members = hitter is PlayerData player ? player.GetAroundTeam() : new List<PosData>();
                members.Add(hitter.GetPosData());
                return members;
            case 4:
                return new List<PosData> { hitter.GetPosData() };
            default:
                return new List<PosData>();
        }
    }

    /// <summary>Local damage of one check box: pays out the last box's leftovers, then books this box's damage.</summary>
    public virtual void OnCheckBox(CheckBoxStruct box, int step)
    {
        var own = mFightData;
        if (own == null)
        {
            return;
        }
        // Stored counting from 1, and before the checks below, so it advances even when the box
        // does no damage.
        own.checkBoxStep = step + 1;
        var record = own.skillHandler.skillData;
        var hitter = GetFightData();
        if (record == null || !IsSkillRunning || record.skillID <= 0 || hitter == null)
        {
            return;
        }
        var attackBox = own.coreData.attackBox;
        // Runs before the early returns, so what the previous box left over is settled even if
        // this one has no targets.
        attackBox.ClearDamage();
        var targets = record.targetList;
        if (box.hurtRate == 0f || targets.Count == 0)
        {
            return;
        }
        if (!HasTargets(targets))
        {
            targets.Clear();
            return;
        }
        if (EntityUtil.GetGestSkill(record.skillID, record.skillLvl).Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "FightEntity::OnCheckBox() {0} can't find skill ! lvl = {1}", record.skillID, record.skillLvl));
            StopAttack();
            return;
        }
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] == 0 || SceneHelper.GetEntityData(targets[i]) is not FightData target)
            {
                continue;
            }
            // Tested before the enemy check: an invincible target shows the defence mark and has
            // no damage booked.
            if (target.buffData.IsHaveEffect(BuffEffectType.Invincible))
            {
                target.damage.Trigger(DamageType.DEFENSE, mId, -1, false);
                continue;
            }
            if (!hitter.IsEnemy(target))
            {
                continue;
            }
            target.buffData.SetHurtState();
            var damage = DamageHelper.CalcDamage(hitter, target);
            if (damage < 0)
            {
                continue;
            }
            attackBox.belongType = mType;
            // Books the damage without touching hit points; ActiveAttackBox shares it out at the
            // hit key frames.
            attackBox.AddDamage(targets[i], damage, false, false, false, 0);
            // The killer is noted at booking, from the full amount: 100 hit points against a
            // damage of 120 count as a kill before any share has been paid.
            if (IsSingle && Hp(target.propertyData) - damage <= 0d)
            {
                target.dieHandler.killerID = hitter.coreData.id;
            }
        }
        // The targets are used up, so another call with the same record books nothing until the
        // list is filled again.
        targets.Clear();
    }

    /// <summary>A hit key frame: each booked target takes its share of the damage, with the box's effects.</summary>
    public virtual void ActiveAttackBox(HitBoxStruct box)
    {
        var own = mFightData;
        var hitter = GetFightData();
        if (own == null || hitter == null || own.coreData.attackBox.damageList.Count == 0)
        {
            return;
        }
        var attackBox = own.coreData.attackBox;
        for (int i = 0; i < attackBox.damageList.Count; i++)
        {
            var id = attackBox.damageList[i];
            if (SceneHelper.GetEntityData(id) is not FightData { coreData: { } core } target || !hitter.IsEnemy(target))
            {
                continue;
            }
            var targetBox = core.behitBox;
            var hurtData = attackBox.GetDamage(id);
            if (hurtData == null)
            {
                // Marks the be-hit box as carrying no damage, the same sign as a negative share
                // below.
                targetBox.hurt = -1;
                continue;
            }
            var hurt = hurtData.GetDamage(box.hurtRate);
            targetBox.hurt = hurt;
            if (hurt < 0)
            {
                continue;
            }
            var effect = ConfigHelper.GetFlxConfig(ResourceDefine.EffectCfg, box.hitEffectId);
            if (effect.Length > 0)
            {
                PlayAudio(effect["soundId"].AsInt);
            }
            if (IsSingle && box.flyParams is { } fly && EntityUtil.IsEffectBehit(mType, core.etype))
            {
                var node = target.flyHandler;
                // The push follows the target's own facing, so a negative dis moves it backwards.
                // DirtyData comes last, once position and duration are both set.
                node.pos = core.position + core.forward * fly.dis;
                node.duration = fly.duration;
                node.DirtyData();
            }
            // Fills the target's be-hit box with the share and the flags that OnGotDamage reads
            // for its effects and number.
            targetBox.Damage(hitter.coreData.id, hurt, hurtData.isCrit, hurtData.isRout, hurtData.isBlock, hurtData.pvpAttr, true, box,
                hitter.coreData.etype, hitter.isInHide, hitter.isShowEffect);
        }
        // Called once per hit key frame, not per target, even when the loop skipped all the booked
        // targets.
        OnAttack(box);
    }
}
