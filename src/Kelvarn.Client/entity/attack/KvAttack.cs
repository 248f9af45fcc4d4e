/*
 * Decides whether a skill request may start and tracks the part that is playing. A request enters
 * through TurnToSkill, which answers with an id or -1 and raises the ready event; SetSkillStart
 * then loads the part's row, shuts the gate and books the cooldown. Motion key frames set the
 * record and hit-back flags and reopen the gate, and the end of the motion raises either the
 * next-part or the over event. Loop ages the cooldowns. ActiveBox and IsWork maintain the trigger
 * box and the targets it has met, which outlive the part itself.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// Runs a fighting entity's skills: the part now playing, the gate on new skill input (combo recording, the
/// hit-back point, the can-run point), per-skill cooldowns and the trigger box of local hit detection. It only
/// raises the attack events; the entity turns them into skill starts and ends.
/// </summary>
public class KvAttack : KvComponent, IAttack
{
    private const int NoRecord = -1;

    /// <summary>
    /// Keyed by skill id. An entry stands for a cooldown not yet removed by CheckSkillCDEnd, and
    /// its mere presence makes TurnToSkill refuse the skill.
    /// </summary>
    protected readonly Dictionary<int, CDData> mCDDic = new();
    protected readonly List<int> mRemoveList = new();
    protected readonly Dictionary<long, bool> mHitBoxTargetRecordDict = new();
    protected BoxCollider? mHitCollider;
    protected FlxMap mSkillData;
    /// <summary>
    /// NoRecord until the first part starts, 0 when a part has started or its follow-up was sent,
    /// otherwise the skill id waiting for the hit-back point.
    /// </summary>
    protected int mRecordID = NoRecord;
    protected bool mIsSkillEnd = true;
    protected bool mIsAtRecordPoint;
    protected bool mIsAtHitBackPoint;
    protected float mCDSpeed = 1f;
    protected float mAddCDSpeed;
    /// <summary>
    /// The gate on new input: shut by SetSkillStart, opened by the TRIGGER_ACTION key frame or by
    /// the end of the part.
    /// </summary>
    protected bool mAllowAll = true;

    private readonly TwoDelegate<long, int> mOnMotionKey;
    private readonly OneBoolDelegate<string> mOnMotionPlayOver;

    public KvAttack() : base(COM_ATTACK)
    {
        mOnMotionKey = OnMotionKey;
        mOnMotionPlayOver = OnMotionPlayOver;
    }

    public virtual bool enabled => EngineObject.IsAlive(mHitCollider) && mHitCollider!.Enabled;

    public virtual Bounds bound => EngineObject.IsAlive(mHitCollider) ? mHitCollider!.Bounds : default;

    public virtual int curSkill => mSkillData.Length > 0 ? mSkillData["id"].AsInt : 0;

    /// <summary>The cooldown speed factor; kept for the cooldown commands, the ticking does not use it.</summary>
    public float cdSpeed => mCDSpeed;

    protected override void Init()
    {
        AddEvent(ComEvent.MOTION_KEY_EVENT, mOnMotionKey);
        AddEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionPlayOver);
        AddEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionPlayOver);
    }

    protected override void OnUpdateComponent()
    {
        var go = mOriginGameObject;
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var box = go!.GetComponent<BoxCollider>();
        if (box == null)
        {
            box = go.AddComponent<BoxCollider>();
            var capsule = go.GetComponent<CapsuleCollider>();
            // A newly added box takes the capsule's outline: radius 0.5 and height 2 give a size
            // of (1, 2, 1). A box already on the object keeps its own size.
            if (capsule != null)
            {
                box.Center = capsule.Center;
                box.Size = new Vector3(capsule.Radius * 2f, capsule.Height, capsule.Radius * 2f);
            }
        }
        box.IsTrigger = true;
        // Stays off until ActiveBox switches it on for a check.
        box.Enabled = false;
        mHitCollider = box;
    }

    public override void Loop() => CheckSkillCDEnd();

    protected override void UnInit()
    {
        RemoveEvent(ComEvent.MOTION_KEY_EVENT, mOnMotionKey);
        RemoveEvent(ComEvent.MOTION_PLAY_END_EVENT, mOnMotionPlayOver);
        RemoveEvent(ComEvent.MOTION_BREAK_EVENT, mOnMotionPlayOver);
        mCDDic.Clear();
        mRemoveList.Clear();
        mHitBoxTargetRecordDict.Clear();
        mHitCollider = null;
        mSkillData = default;
        mRecordID = NoRecord;
        mIsSkillEnd = true;
        mIsAtRecordPoint = false;
        mIsAtHitBackPoint = false;
        mCDSpeed = 1f;
        mAddCDSpeed = 0f;
        mAllowAll = true;
    }

    /// <summary>
    /// Raises no event, so the entity can call it from its own stop without being called back.
    /// Cooldowns and met targets are kept.
    /// </summary>
    public virtual void StopAttack()
    {
        mSkillData = default;
        EndPart();
    }

    public virtual void ResetAttackState()
    {
        StopAttack();
        mCDDic.Clear();
        mHitBoxTargetRecordDict.Clear();
    }

    /// <summary>
    /// Leaves mSkillData in place, so curSkill still names the part after a natural end; StopAttack
    /// clears it as well.
    /// </summary>
    private void EndPart()
    {
        mIsSkillEnd = true;
        mIsAtRecordPoint = false;
        mIsAtHitBackPoint = false;
        mAllowAll = true;
    }

    public virtual void ActiveBox(CheckBoxStruct box, bool isCheckOneTime)
    {
        if (!EngineObject.IsAlive(mHitCollider))
        {
            return;
        }
        mHitCollider!.Enabled = true;
        if (box.hitBoxCenter is { Length: >= 3 } center && box.hitBoxSize is { Length: >= 3 } size)
        {
            mHitCollider.Center = new Vector3(center[0], center[1], center[2]);
            mHitCollider.Size = new Vector3(size[0], size[1], size[2]);
        }
        // Forgetting the met targets lets this box hit them again. With isCheckOneTime the ids
        // stay, and a target met by an earlier box is passed over.
        if (!isCheckOneTime)
        {
            mHitBoxTargetRecordDict.Clear();
        }
    }

    public virtual bool IsWork(long id)
    {
        // Asks and marks in one step: the first call for an id returns false and records it, later
        // calls return true until the record is cleared.
        if (mHitBoxTargetRecordDict.ContainsKey(id))
        {
            return true;
        }
        mHitBoxTargetRecordDict[id] = true;
        return false;
    }

    public virtual bool IsHaveTarget() => mHitBoxTargetRecordDict.Count > 0;

    /// <summary>
    /// Returns -1 for a refusal and otherwise the skill id, raising the ready event for a positive
    /// one. With refresh the combo, gate and cooldown tests are all skipped.
    /// </summary>
    public virtual int TurnToSkill(int headSkillId, bool refresh)
    {
        var skill = headSkillId;
        if (!refresh)
        {
            var head = mSkillData.Length > 0 ? mSkillData["headInputSkill"].AsInt : 0;
            var next = mSkillData.Length > 0 ? mSkillData["nextInputSkill"].AsInt : 0;
            // Say the running row has headInputSkill 100 and nextInputSkill 101. A request for 100
            // before the record point is just refused; between the record and hit-back points it
            // stores 101 and is refused; after the hit-back point it becomes a request for 101.
            if (head != 0 && headSkillId == head && !mIsSkillEnd)
            {
                if (mIsAtHitBackPoint)
                {
                    skill = next;
                }
                else
                {
                    // Too early to chain: remember the follow-up, which starts at the hit-back point.
                    if (mIsAtRecordPoint && next != mRecordID)
                    {
                        mRecordID = next;
                    }
                    return -1;
                }
            }
            // A follow-up chosen above must pass the gate and its own cooldown too.
            if (!mAllowAll)
            {
                return -1;
            }
            if (skill <= 0)
            {
                return skill;
            }
            if (IsSkillAtCD(skill))
            {
                return -1;
            }
        }
        if (skill > 0)
        {
            OnSkillReady(skill);
        }
        return skill;
    }

    public virtual bool IsSkillAtCD(int skillId) => mCDDic.ContainsKey(skillId);

    /// <summary>
    /// Adds the time since the last tick, so the value is current between ticks: maxTime 10,
    /// passTime 4 and a tick 0.5 ago leave 5.5.
    /// </summary>
    public virtual float GetSkillCDLeft(int skillId) =>
        mCDDic.TryGetValue(skillId, out var cd) ? MathF.Max(0f, cd.maxTime - cd.passTime - (Time.FrameTime - cd.curTime)) : 0f;

    public virtual bool IsAllowAllAction() => mAllowAll;

    public virtual void SetSkillStart(int skillId)
    {
        mSkillData = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillId);
        mAllowAll = false;
        mRecordID = 0;
        mIsSkillEnd = false;
        mIsAtRecordPoint = false;
        mIsAtHitBackPoint = false;
        // mAddCDSpeed is the share taken off: a cooldown of 10 with 0.2 becomes 8.
        var cd = mSkillData.Length > 0 ? mSkillData["skillCD"].AsFloat : 0f;
        SetSkillCD(skillId, cd - cd * mAddCDSpeed);
    }

    /// <summary>
    /// The row is read again because skillId need not be the running skill. Without a row or a
    /// positive skillCD no cooldown starts; a maxTime of 0 or less asks for the configured length.
    /// </summary>
    public virtual void SetSkillCD(int skillId, float maxTime)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillId);
        if (row.Length <= 0)
        {
            return;
        }
        var configured = row["skillCD"].AsFloat;
        if (configured <= 0f)
        {
            return;
        }
        mCDDic[skillId] = new CDData { curTime = Time.FrameTime, passTime = 0f, maxTime = maxTime > 0f ? maxTime : configured };
        SendEvent(ComEvent.ATTACK_CD_EVENT, skillId, 1);
    }

    public virtual void CalcSkillCd(int skillId, float diff)
    {
        if (mCDDic.TryGetValue(skillId, out var cd))
        {
            cd.passTime += diff;
        }
    }

    public virtual void ClearCD(int skillId)
    {
        if (mCDDic.TryGetValue(skillId, out var cd))
        {
            // The entry is aged to its end instead of removed, so the next CheckSkillCDEnd sends
            // the end event. ClearAllCD drops the entries without events.
            cd.passTime = cd.maxTime;
        }
    }

    public virtual void ClearAllCD() => mCDDic.Clear();

    public virtual void SetCDSpeed(float speed) => mCDSpeed = speed < 1f ? 1f : speed;

    public virtual void SetSkillCDSpeed(float skillSpeed) => mAddCDSpeed = skillSpeed;

    protected void CheckSkillCDEnd()
    {
        if (mCDDic.Count == 0)
        {
            return;
        }
        var now = Time.FrameTime;
        // Ended ids are gathered first and handled after the loop, because a listener that starts
        // another cooldown would add to the dictionary during its enumeration.
        foreach (var pair in mCDDic)
        {
            var cd = pair.Value;
            cd.passTime += now - cd.curTime;
            cd.curTime = now;
            if (cd.passTime >= cd.maxTime)
            {
                mRemoveList.Add(pair.Key);
            }
        }
        for (int i = 0; i < mRemoveList.Count; i++)
        {
            SendEvent(ComEvent.ATTACK_CD_EVENT, mRemoveList[i], 0);
            mCDDic.Remove(mRemoveList[i]);
        }
        mRemoveList.Clear();
    }

    public virtual void OnMotionKey(long keyType, int index)
    {
        switch ((KeyFrameType)keyType)
        {
            case KeyFrameType.RECORD_NEXT:
                mIsAtRecordPoint = true;
                break;
            case KeyFrameType.HITBACK:
                OnAtHitBackPoint();
                break;
            case KeyFrameType.TRIGGER_ACTION:
                mAllowAll = true;
                SendEvent(ComEvent.ATTACK_TRIGGER_ACTION, 0L);
                break;
            case KeyFrameType.NEXT_PART:
                // Ends the part early by the same path as the end of its motion.
                OnMotionPlayOver(string.Empty);
                break;
        }
    }

    public virtual bool OnMotionPlayOver(string motionName)
    {
        // Motions other than the running skill's are ignored, so the end of a walk or a stagger
        // cannot end the part.
        if (mSkillData.Length <= 0 || !BaseEntity.IsPlayedAs(motionName, mSkillData["actionName"].AsString))
        {
            return false;
        }
        var nextPart = mSkillData["nextPartSkill"].AsInt;
        if (nextPart != 0)
        {
            SendEvent(ComEvent.ATTACK_USE_NEXT_EVENT, nextPart);
        }
        else if (!mIsSkillEnd)
        {
            // The gate must be open before the event goes out, since the entity may start a
            // follow-up from it that TurnToSkill would otherwise refuse.
            EndPart();
            SendEvent(ComEvent.ATTACK_OVER_EVENT, 0L);
        }
        return true;
    }

    public void OnSkillReady(int skillId) => SendEvent(ComEvent.ATTACK_READY_EVENT, skillId);

    public void OnSkillInterrupt()
    {
        if (!mIsSkillEnd)
        {
            OnSkillEnd();
        }
    }

    public void OnSkillEnd()
    {
        EndPart();
        SendEvent(ComEvent.ATTACK_OVER_EVENT, 0L);
    }

    public void OnAtHitBackPoint()
    {
        mIsAtHitBackPoint = true;
        // Both empty values, 0 and NoRecord, mean that no follow-up was recorded. Resetting to 0
        // after sending keeps the same follow-up from being sent twice.
        if (mRecordID != 0 && mRecordID != NoRecord)
        {
            SendEvent(ComEvent.ATTACK_HIT_BACK_EVENT, mRecordID);
            mRecordID = 0;
        }
    }
}
