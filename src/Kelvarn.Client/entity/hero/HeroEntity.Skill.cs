using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// The hero's skills: it picks its own target by the skill-lock rule, turns to it or along the stick, chains
/// combos itself, hands control back to the stick as soon as a skill allows, and reports its hits to the server.
/// </summary>
public partial class HeroEntity
{
    public override bool CanAttack()
    {
        if (mHeroData?.isLocked == true || mEntityData?.IsSoulState() == true)
        {
            return false;
        }
        return base.CanAttack();
    }

    public override bool CanShowSkillEffect() => true;

    public override void OnUseSkill()
    {
        var data = mHeroData;
        if (!IsSkillRunning || data == null)
        {
            base.OnUseSkill();
            return;
        }
        data.aoiSkillData.canMove = 0;
        if (data.skillHandler.skillData != null)
        {
            data.skillHandler.skillData.canMove = 0;
        }
        if (mNeerTargetID < 0)
        {
            var target = GetNeerTarget(TriggerDistance(1), TriggerDistance(2), true);
            if (target != null && data.isSkillLock)
            {
                FaceToPoint(target.GetPos(), false, 5f);
            }
            else if (StickHasDirection)
            {
                FaceToDirection(data.stickData.value, false, 5f);
            }
            if (target != null)
            {
                mNeerTargetID = target.id;
            }
        }
        data.coreData.forward = forward;
        // The skill start turns to the record's direction: it must be the one just chosen, not the last skill's.
        data.aoiSkillData.forward = forward;
        base.OnUseSkill();
    }

    public override PosData? GetNeerTarget(float searchRadius, float searchAngle, bool isCheckHide) =>
        mHeroData?.isSkillLock == true ? GetNeerByUnLock(searchRadius, searchAngle, isCheckHide) : GetNeerByLockSkill(searchRadius, searchAngle, isCheckHide);

    /// <summary>Player first, then deputy, pet and monster; 0 for a kind that is never chosen.</summary>
    public static int TargetPriority(int type) => type switch
    {
        EntityType.Player => 4,
        EntityType.Deputy => 3,
        EntityType.Pet => 2,
        EntityType.Monster => 1,
        _ => 0,
    };

    private readonly struct Candidate
    {
        public Candidate(PosData pos, int priority, float distance, bool inFront)
        {
            Pos = pos;
            Priority = priority;
            Distance = distance;
            InFront = inFront;
        }

        public PosData Pos { get; }

        public int Priority { get; }

        public float Distance { get; }

        public bool InFront { get; }
    }

    // The entries of a kind that may be chosen, with their flat distance and whether they stand in front.
    private static IEnumerable<Candidate> Candidates(IEnumerable<PosData> entries, Vector3 self, Vector3 ahead, float searchAngle)
    {
        foreach (var entry in entries)
        {
            var priority = entry.parent is BaseCoreData core ? TargetPriority(core.etype) : 0;
            if (priority == 0)
            {
                continue;
            }
            var at = entry.GetPos();
            var distance = Vector3.Distance(EntityUtil.GetPositionIgnoreY(self), EntityUtil.GetPositionIgnoreY(at));
            var toEntry = at - self;
            var lengths = ahead.Magnitude * toEntry.Magnitude;
            var angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(ahead, toEntry) / lengths, -1f, 1f)) * (180f / MathF.PI);
            yield return new Candidate(entry, priority, distance, angle < searchAngle / 2f);
        }
    }

    // A later entry replaces the kept one only for a higher kind, or the same kind strictly nearer.
    private static bool Better(Candidate entry, Candidate? kept) =>
        kept is not { } k || entry.Priority > k.Priority || (entry.Priority == k.Priority && entry.Distance < k.Distance);

    /// <summary>
    /// The target among the entries for a hero at <paramref name="self"/> facing <paramref name="ahead"/>. Skill
    /// lock off: the nearest of the highest kind in front. Skill lock on: the one in front, unless one of a higher
    /// kind stands elsewhere.
    /// </summary>
    public static PosData? SelectTarget(IEnumerable<PosData> entries, Vector3 self, Vector3 ahead, float searchAngle, bool skillLock)
    {
        Candidate? any = null;
        Candidate? front = null;
        foreach (var entry in Candidates(entries, self, ahead, searchAngle))
        {
            if (Better(entry, any))
            {
                any = entry;
            }
            if (entry.InFront && Better(entry, front))
            {
                front = entry;
            }
        }
        if (!skillLock)
        {
            return front?.Pos;
        }
        if (front is not { } f)
        {
            return any?.Pos;
        }
        if (any is not { } a)
        {
            return f.Pos;
        }
        return a.Priority > f.Priority ? a.Pos : f.Pos;
    }

    private IEnumerable<PosData> AttackList(float searchRadius, bool isCheckHide) =>
        mEntityData?.GetAttackList(searchRadius, isCheckHide) ?? Enumerable.Empty<PosData>();

    public PosData? GetNeerByLockSkill(float searchRadius, float searchAngle, bool isCheckHide) =>
        SelectTarget(AttackList(searchRadius, isCheckHide), position, forward, searchAngle, false);

    public PosData? GetNeerByUnLock(float searchRadius, float searchAngle, bool isCheckHide) =>
        SelectTarget(AttackList(searchRadius, isCheckHide), position, forward, searchAngle, true);

    public override void GenTargetList(AoiSkillData data, CheckBoxStruct box)
    {
        base.GenTargetList(data, box);
        MoveChosenForward(data.targetList, mNeerTargetID);
    }

    /// <summary>The chosen target goes to the first place after the reserved entry.</summary>
    public static void MoveChosenForward(List<long> targets, long chosen)
    {
        if (targets.Count < 2 || chosen < 0)
        {
            return;
        }
        var at = targets.IndexOf(chosen);
        if (at > 1)
        {
            targets.RemoveAt(at);
            targets.Insert(1, chosen);
        }
    }

    public override void OnCheckBox(CheckBoxStruct box, int step)
    {
        var data = mHeroData;
        if (data == null || data.isDead || data.IsSoulState())
        {
            return;
        }
        var record = data.aoiSkillData;
        GenTargetList(record, box);
        record.forward = forward;
        data.skillHandler.skillData = record;
        if (mIsNetwork)
        {
            record.step = step + 1;
            record.bullet = 0;
            // A step-0 box is reported even without targets: the server learns the skill began.
            if (record.targetList.Count > 0 || step == 0)
            {
                record.DirtyData();
            }
        }
        if (!mIsNetwork || SceneHelper.IsOldAysnMode())
        {
            base.OnCheckBox(box, step);
        }
    }

    public override void OnMotionKey(long keyType, int index)
    {
        if (mMotionConfig.Length <= 0 || mHeroData == null)
        {
            return;
        }
        switch ((KeyFrameType)keyType)
        {
            case KeyFrameType.AUDIO:
                if (ActionElement("audios", index) is { } audio)
                {
                    PlayAudio(new AudioStruct(audio).audioId);
                }
                break;
            case KeyFrameType.CHECK_BOX:
                if (ActionElement("checkBox", index) is { } checkRow)
                {
                    var box = new CheckBoxStruct(checkRow);
                    ActiveCheckBox(box, index, mMotionConfig["isCheckOneTime"].AsBool);
                    OnCheckBox(box, index);
                }
                break;
            default:
                base.OnMotionKey(keyType, index);
                break;
        }
    }

    public override void OnAttackOver(long value)
    {
        var data = mHeroData;
        mFightData?.ClearSpecialSkill();
        if (data != null)
        {
            data.aoiSkillData.canMove = 0;
        }
        SetParamValue(ParamConst.B_ATTACK, false);
        var ended = mSkillConfig;
        var next = -1;
        if (ended.Length > 0)
        {
            var part = ended["nextPartSkill"].AsInt;
            var onHit = ended["hitNextPartSkill"].AsInt;
            next = part != 0 ? part : onHit != 0 && mAttack?.IsHaveTarget() == true ? onHit : -1;
        }
        // Unlike other fighters the hero keeps its chosen target for the next part.
        if (StickHasDirection)
        {
            OnTriggerAction(0);
        }
        else if (next >= 1)
        {
            UseSkill(next, false);
        }
    }

    /// <summary>The stick takes over again once the skill allows any action.</summary>
    public virtual void OnTriggerAction(long args)
    {
        if (GetCurState() != State.SKILL || mAttack?.IsAllowAllAction() == true)
        {
            SetParamValue(ParamConst.B_LOCK_MOVE, false);
            if (StickHasDirection)
            {
                mHeroData!.stickData.DirtyData();
            }
        }
    }

    public override bool OnMotionPlayOver(string motion)
    {
        // Only the motion of the skill still running ends it: a next part or an on-hit chain started in the
        // same dispatch has already switched the running skill.
        var running = mAttack?.curSkill ?? 0;
        var row = running > 0 ? ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, running) : default;
        if (running <= 0 || (row.Length > 0 && IsPlayedAs(motion, row["actionName"].AsString)))
        {
            StopAttack();
        }
        base.OnMotionPlayOver(motion);
        return true;
    }

    public override Transform? GetTargetTransform()
    {
        if (mNeerTargetID > 0)
        {
            var target = SceneHelper.GetObjectById<FightEntity>(mNeerTargetID);
            if (target?.entityData != null && !target.entityData.IsHideState())
            {
                return target.transform;
            }
        }
        if (mIsNetwork || !IsSkillRunning)
        {
            return null;
        }
        var found = GetNeerTarget(TriggerDistance(1), TriggerDistance(2), true);
        return found != null && found.id > 0 ? SceneHelper.GetObjectById<BaseEntity>(found.id)?.transform : null;
    }

    public override void OnBehit(KvData node)
    {
        if (node is BeHitBoxData { isShowDamage: true, isBlock: true } box)
        {
            mFightData?.damage.Trigger(DamageType.BLOCK, box.hitId, -1, false);
        }
        base.OnBehit(node);
    }

    public override void OnGotDamage(long hitId, long hurt, HitBoxStruct? hitBoxConfig)
    {
        if (!mIsNetwork)
        {
            base.OnGotDamage(hitId, hurt, hitBoxConfig);
            return;
        }
        // The server owns the hero's hit points: only the hit's effects and the number.
        mBehit?.HandleEffects(hitId, hitBoxConfig);
        if (mEntityData?.coreData.behitBox.isShowDamage == true)
        {
            mFightData?.damage.Trigger(DamageType.HERO_HURT, hitId, hurt, false);
        }
    }

    public void ClearSkillCd(int skillId) => mAttack?.ClearCD(skillId);
}
