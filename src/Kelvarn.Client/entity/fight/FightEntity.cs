/*
 * Connects a fighting entity's data tree, event bus and state graph. Init binds one set of
 * delegates to the bus and to data nodes, hands the graph its control-effect checks and seeds
 * N_HP. From then on node changes and component events arrive in the handlers here, which write
 * graph parameters or drive the attack, effect and move parts, while Loop pushes speed and hit
 * points out again. InitData has to come before Init, because the bindings are taken from
 * mEntityData and mFightData. Uninit undoes the bindings and resets fields for the next use.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// The base of every entity that fights. On top of the scene entity it runs the attack and be-hit components,
/// binds the fighting nodes of its data tree, feeds the state graph its hit points and control-effect checks, and
/// turns hits on its be-hit box into reactions, hit-point loss and damage numbers.
/// </summary>
public abstract partial class FightEntity : BaseEntity
{
    /// <summary>
    /// Read from the parameter table once, when the type is initialised, so the table has to be
    /// loaded by then and a later change to it isn't seen here.
    /// </summary>
    public static readonly float ROLL_TIME = ParamConfigHelper.GetFloat("rollTime");

    /// <summary>The most targets one check box collects.</summary>
    public const int MAX_ATTACK_NUM = 29;

    protected FlxMap mSkillConfig;
    /// <summary>
    /// Null when InitData got data that isn't FightData; the buff checks then answer false and the
    /// handlers that need it do nothing.
    /// </summary>
    protected FightData? mFightData;
    protected long mNeerTargetID = -1;
    /// <summary>
    /// The model last passed to ChangeModel. UpdateOutLook compares against it, so an unchanged
    /// model isn't loaded again.
    /// </summary>
    protected int mModelID;
    /// <summary>
    /// The last total notified by a bound speed node. Loop hands it to the move component, so a
    /// change takes effect on the next loop spent moving.
    /// </summary>
    protected float mSpeed;
    protected IBehit? mBehit;
    protected IAttack? mAttack;
    protected bool mAutoNextSkill;

    // Made once, so Uninit releases exactly what Init bound.
    private readonly OneDelegate<long> mOnUpdateBehitBox;
    private readonly OneDelegate<long> mOnAttackReady;
    private readonly OneDelegate<long> mOnAttackOver;
    private readonly OneDelegate<long> mOnAttackHitBack;
    private readonly OneDelegate<long> mOnUseNextPart;
    private readonly TwoDelegate<long, int> mOnCDChange;
    private readonly OnDataNotify mOnReleaseSkill;
    private readonly OnDataNotify mOnRoll;
    private readonly OnDataNotify mOnBuffHandler;
    private readonly OnDataNotify mOnSkillCDChange;
    private readonly OnDataNotify mOnSpeedChange;
    private readonly OnDataNotify mOnBaseSkillSpeedChange;
    private readonly FuncParamHandler mOnDeadCheck;
    private readonly FuncParamHandler mOnStunCheck;
    private readonly FuncParamHandler mOnFrozenCheck;
    private readonly FuncParamHandler mOnPetrifyCheck;
    private readonly FuncParamHandler mOnImprisonCheck;
    private readonly FuncParamHandler mOnTemptationCheck;
    private readonly List<(KvData Node, OnDataNotify Handler)> mBound = new();

    protected FightEntity()
    {
        // The lambdas merely capture this object here. The virtual handlers run later, when an
        // event or node change arrives, so a subclass override is what gets called.
        mOnUpdateBehitBox = v => OnUpdateBehitBox(v);
        mOnAttackReady = v => OnAttackReady(v);
        mOnAttackOver = v => OnAttackOver(v);
        mOnAttackHitBack = v => OnAttackHitBack(v);
        mOnUseNextPart = v => OnUseNextPart(v);
        mOnCDChange = (id, started) => OnCDChange(id, started);
        mOnReleaseSkill = n => OnReleaseSkill(n);
        mOnRoll = n => OnRoll(n);
        mOnBuffHandler = n => OnBuffHandler(n);
        mOnSkillCDChange = n => OnSkillCDChange(n);
        mOnSpeedChange = n => OnSpeedChange(n);
        mOnBaseSkillSpeedChange = n => OnBaseSkillSpeedChange(n);
        mOnDeadCheck = () => OnDeadCheck();
        mOnStunCheck = () => OnStunCheck();
        mOnFrozenCheck = () => OnFrozenCheck();
        mOnPetrifyCheck = () => OnPetrifyCheck();
        mOnImprisonCheck = () => OnImprisonCheck();
        mOnTemptationCheck = () => OnTemptationCheck();
    }

    public IBehit? behit => mBehit;

    public IAttack? attack => mAttack;

    public long neerTargetId => mNeerTargetID;

    public FlxMap skillConfig => mSkillConfig;

    public bool autoNextSkill => mAutoNextSkill;

    protected bool IsSingle => mEntityData?.IsSingleMode() == true;

    protected override void InitComponent()
    {
        // Both components are added before the base adds its own, so they already exist while
        // base.InitComponent runs.
        mBehit = Add(new KvBehit());
        mAttack = Add(new KvAttack());
        base.InitComponent();
    }

    public override void InitData(EntityData data)
    {
        base.InitData(data);
        mFightData = data as FightData;
    }

    public override void Init()
    {
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        var bus = mListener;
        if (bus != null)
        {
            bus.AddEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, mOnUpdateBehitBox);
            bus.AddEvent(ComEvent.ATTACK_READY_EVENT, mOnAttackReady);
            bus.AddEvent(ComEvent.ATTACK_OVER_EVENT, mOnAttackOver);
            bus.AddEvent(ComEvent.ATTACK_HIT_BACK_EVENT, mOnAttackHitBack);
            bus.AddEvent(ComEvent.ATTACK_USE_NEXT_EVENT, mOnUseNextPart);
            bus.AddEvent(ComEvent.ATTACK_CD_EVENT, mOnCDChange);
        }
        var data = mEntityData;
        if (data != null)
        {
            var fight = mFightData;
            if (fight != null)
            {
                BindNode(fight.skillHandler, mOnReleaseSkill);
            }
            // The roll node and the core speeds come from the plain entity data, so they are bound
            // even when there is no fight data.
            BindNode(data.rollHandler, mOnRoll);
            if (fight != null)
            {
                BindNode(fight.buffData.notify, mOnBuffHandler);
                BindNode(fight.skillCDData, mOnSkillCDChange);
            }
            BindNode(data.coreProp.GetProp(PropDefine.base_speed), mOnSpeedChange);
            BindNode(data.coreProp.GetProp(PropDefine.base_skillSpeed), mOnBaseSkillSpeedChange);
            if (fight != null)
            {
                // Shares its handler with the core speed node above, so whichever of the two
                // notifies last decides mSpeed.
                BindNode(fight.changeProp.GetProp(PropDefine.base_speed), mOnSpeedChange);
            }
        }
        base.Init();
        // These parameters hold delegates, not flags: the graph asks for the answer when it tests
        // a transition, so no handler has to keep a copy of the buff state in step.
        SetParamValue(ParamConst.FUNC_DIE_CHECK, mOnDeadCheck);
        SetParamValue(ParamConst.FUNC_STUN_CHECK, mOnStunCheck);
        SetParamValue(ParamConst.FUNC_FROZEN_CHECK, mOnFrozenCheck);
        SetParamValue(ParamConst.FUNC_PETRIFY_CHECK, mOnPetrifyCheck);
        SetParamValue(ParamConst.FUNC_IMPRISON_CHECK, mOnImprisonCheck);
        SetParamValue(ParamConst.FUNC_TEMPTATION_CHECK, mOnTemptationCheck);
        // The graph first runs inside the next loop, before that loop feeds it the hit points: unfed, it would
        // read 0 and a local entity would die at once.
        if (mEntityData != null)
        {
            SetParamValue(ParamConst.N_HP, Hp(mEntityData.coreProp));
        }
    }

    /// <summary>
    /// Binds and records the pair in one step, which is what lets Uninit release it. A node bound
    /// without this method would keep calling a released entity. A null node, such as a missing
    /// property, is skipped.
    /// </summary>
    private void BindNode(KvData? node, OnDataNotify handler)
    {
        if (node == null)
        {
            return;
        }
        node.Bind(handler);
        mBound.Add((node, handler));
    }

    public override void Loop()
    {
        base.Loop();
        if (mMove != null && mMove.IsMove())
        {
            mMove.SetSpeed(mSpeed);
        }
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        // Fed after base.Loop, where the graph runs, so hit points that drop to 0 now can cause
        // the DIE transition on the next loop.
        var hp = Hp(data.coreProp);
        SetParamValue(ParamConst.N_HP, hp);
        // In single mode death is decided here from the hit points. Otherwise isDead is left
        // alone, and OnDeadCheck waits for it to be set elsewhere.
        if (data.IsSingleMode() && hp <= 0d)
        {
            data.isDead = true;
        }
    }

    public override void Uninit()
    {
        for (int i = 0; i < mBound.Count; i++)
        {
            // Uses the recorded node instead of looking it up again, since a property table could
            // by now answer with a different one.
            mBound[i].Node.UnBind(mBound[i].Handler);
        }
        mBound.Clear();
        var bus = mListener;
        if (bus != null)
        {
            bus.RemoveEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, mOnUpdateBehitBox);
            bus.RemoveEvent(ComEvent.ATTACK_READY_EVENT, mOnAttackReady);
            bus.RemoveEvent(ComEvent.ATTACK_OVER_EVENT, mOnAttackOver);
            bus.RemoveEvent(ComEvent.ATTACK_HIT_BACK_EVENT, mOnAttackHitBack);
            bus.RemoveEvent(ComEvent.ATTACK_USE_NEXT_EVENT, mOnUseNextPart);
            bus.RemoveEvent(ComEvent.ATTACK_CD_EVENT, mOnCDChange);
        }
        base.Uninit();
        // Back to the starting values. With mModelID at 0, the next UpdateOutLook that asks for a
        // real model loads it even if the number equals the previous user's.
        mSkillConfig = default;
        mNeerTargetID = -1;
        mModelID = 0;
        mSpeed = 0f;
        mAutoNextSkill = false;
    }

    /// <summary>The hit points of a property table as a number; 0 without the property.</summary>
    protected static double Hp(PropData? props) =>
        props != null && props.HasProp(PropDefine.base_hp) ? props.GetProp(PropDefine.base_hp)!.GetNumber() : 0d;

    /// <summary>
    /// The comparison with true turns a missing mFightData into false, so an entity without fight
    /// data has no effects.
    /// </summary>
    protected bool HasBuffEffect(int effect) => mFightData?.buffData.IsHaveEffect(effect) == true;

    /// <summary>
    /// Five control effects and the JUMP state block attacks. LockMove isn't among them: a rooted
    /// entity can still attack.
    /// </summary>
    public virtual bool CanAttack() =>
        !(HasBuffEffect(BuffEffectType.Stun) || HasBuffEffect(BuffEffectType.Frozen) || HasBuffEffect(BuffEffectType.Petrify)
          || HasBuffEffect(BuffEffectType.Imprison) || HasBuffEffect(BuffEffectType.Temptation) || IsStateOn(State.JUMP));

    /// <summary>
    /// LockMove and death refuse even a forced move; isForce overrides just the graph's B_LOCK_MOVE
    /// flag. A dead entity in the soul state can still move.
    /// </summary>
    public override bool CanMove(bool isForce)
    {
        if (HasBuffEffect(BuffEffectType.LockMove))
        {
            return false;
        }
        var data = mEntityData;
        if (data != null && data.isDead && !data.IsSoulState())
        {
            return false;
        }
        return isForce || !GetBoolValue(ParamConst.B_LOCK_MOVE);
    }

    /// <summary>
    /// The second half of the death condition, next to N_HP at or below 0. While B_FLOAT or B_FLY
    /// is set it answers false, so death waits for the flight to end.
    /// </summary>
    public virtual bool OnDeadCheck()
    {
        var data = mEntityData;
        if (GetBoolValue(ParamConst.B_FLOAT) || GetBoolValue(ParamConst.B_FLY) || data == null || data.IsSoulState())
        {
            return false;
        }
        // In single mode the hit points alone decide, so this agrees at once. Otherwise, with 0
        // hit points and isDead still false, the entity stays out of DIE.
        return data.IsSingleMode() || data.isDead;
    }

    public virtual bool OnStunCheck() => HasBuffEffect(BuffEffectType.Stun);

    public virtual bool OnFrozenCheck() => HasBuffEffect(BuffEffectType.Frozen);

    public virtual bool OnPetrifyCheck() => HasBuffEffect(BuffEffectType.Petrify);

    public virtual bool OnImprisonCheck() => HasBuffEffect(BuffEffectType.Imprison);

    public virtual bool OnTemptationCheck() => HasBuffEffect(BuffEffectType.Temptation);

    public virtual void OnRoll(KvData node)
    {
        // The graph has no transition from SPRINT to itself, so a second roll replays the state's
        // entry work by a direct call instead of setting B_ROLL.
        if (IsStateOn(State.SPRINT))
        {
            OnStateChange(State.SPRINT);
            return;
        }
        // FightSM gives RUN no roll transition; a running entity has to reach STAND, by B_MOVE
        // turning false, before B_ROLL can take it to SPRINT.
        StopMove();
        SetParamValue(ParamConst.B_ROLL, true);
    }

    public override void OnFly(KvData node) => SetParamValue(ParamConst.B_FLY, true);

    /// <summary>Entering FLY: back to the flight direction, carried to the fly node's point.</summary>
    public virtual void OnFlyHandler()
    {
        var fly = mEntityData?.flyHandler;
        if (fly == null)
        {
            return;
        }
        var delta = fly.pos - position;
        // A target closer than 1e-5 has no usable direction, so zero is used instead of
        // normalising. Flying from (0,0,0) to (3,0,4) gives (0.6,0,0.8), and the entity faces
        // (-0.6,0,-0.8).
        var direction = delta.Magnitude <= 1e-5f ? Vector3.Zero : delta.Normalized;
        FaceToDirection(-direction, false, 5f);
        StopMove();
        OnTweenPos(fly.pos, fly.duration, EaseType.OutQuad, 0f);
    }

    public override void OnStateChange(long stateValue)
    {
        base.OnStateChange(stateValue);
        var state = (int)stateValue;
        // Told about every state, so entering any state other than RUN switches the movement
        // effect off.
        mEffect?.MoveStateChange(state == State.RUN);
        switch (state)
        {
            case State.RUN:
                OnMoveHandler();
                break;
            case State.SKILL:
                OnUseSkill();
                break;
            case State.FLY:
                OnFlyHandler();
                break;
            case State.SHOW:
                StopMove();
                break;
            case State.DIE:
                var fight = mFightData;
                if (fight != null)
                {
                    if (fight.IsSingleMode())
                    {
                        // Done before ClearSpecialSkill. The killer recorded in the die node
                        // becomes the buff data's enemy, in single mode alone.
                        fight.buffData.SetEnemy(fight.dieHandler.killerID);
                    }
                    fight.ClearSpecialSkill();
                }
                break;
        }
    }

    public override void OnEffectChange(KvData node)
    {
        // An entity in the soul state shows no hit flash; other effect kinds still reach the base.
        if (node is EffectData { type: SpecialEffect.BehitColor } && mEntityData?.IsSoulState() == true)
        {
            return;
        }
        base.OnEffectChange(node);
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        // Runs after the base has handled the new object, and again on every later object change,
        // which is why the buff list needs its own guard.
        OnBuffListInit();
    }

    /// <summary>Applies the buffs the core record arrived with, once; then the changed-property values.</summary>
    public virtual void OnBuffListInit()
    {
        var fight = mFightData;
        if (fight == null)
        {
            return;
        }
        var core = fight.coreData;
        if (core.buffList != null && !core.isInitBuff)
        {
            // Set before the loop, so a call that comes back here while AddBuff runs can't walk
            // the same list twice.
            core.isInitBuff = true;
            for (int i = 0; i < core.buffList.Count; i++)
            {
                fight.buffData.AddBuff(core.buffList[i]);
            }
            core.buffList.Clear();
        }
        // Not covered by the isInitBuff guard: while isChangeProp holds, each call copies the core
        // maximum and current hit points over the changed ones and flags both nodes.
        if (fight.cosPlayData.isChangeProp)
        {
            var max = fight.changeProp.SetProp(PropDefine.base_hpMax, fight.coreProp.GetDoubleProp(PropDefine.base_hpMax));
            var hp = fight.changeProp.SetProp(PropDefine.base_hp, fight.coreProp.GetDoubleProp(PropDefine.base_hp));
            if (max != null)
            {
                max.isNeedAysn = true;
            }
            if (hp != null)
            {
                hp.isNeedAysn = true;
            }
        }
    }

    public virtual void OnBuffHandler(KvData node)
    {
        if (node is not BuffNotifyData notify || notify.buffEvent == BuffEvent.Notify)
        {
            return;
        }
        // Removal comes before the visibility test below, so a hidden entity still loses the
        // effects of a buff that ended.
        if (notify.buffEvent == BuffEvent.DEL)
        {
            mEffect?.RemoveByTagID(notify.buffID);
        }
        var data = mEntityData;
        if (data == null || data.isInHide || !data.isShowEffect)
        {
            return;
        }
        if (notify.effectID != 0)
        {
            // Tagged with the buff id, the key by which the DEL branch finds the effect again.
            PlayEffect(notify.effectID, BindType.Origin, null, true, -1, Vector3.Zero)?.SetTagID(notify.buffID);
        }
    }

    public virtual void OnUpdateBehitBox(long value)
    {
        // Answers the event KvBehit posts when its collider changes. With no enabled collider the
        // previous box is kept instead of being overwritten by an empty one.
        if (mBehit != null && mBehit.enabled && mEntityData?.coreData is { } core)
        {
            core.behitBox.SetBound(mBehit.bound);
        }
    }

    public virtual void OnSkillCDChange(KvData node)
    {
        if (node is not SkillCDData cd || mAttack == null)
        {
            return;
        }
        // START and END, which OnCDChange writes to this same node, match no case, so the attack
        // component's own reports don't come back to it as commands.
        switch (cd.cdType)
        {
            case CDHandleType.SPEED:
                mAttack.SetCDSpeed(cd.speed);
                break;
            case CDHandleType.CLEAR:
                mAttack.ClearCD(cd.skillId);
                break;
            case CDHandleType.SET_CD:
                mAttack.SetSkillCD(cd.skillId, cd.speed);
                break;
            case CDHandleType.CLAC_CD:
                mAttack.CalcSkillCd(cd.skillId, cd.speed);
                break;
        }
    }

    /// <summary>
    /// A started value of 1 becomes START and any other number END.
    /// </summary>
    public virtual void OnCDChange(long skillId, int started) =>
        mFightData?.skillCDData.Change((int)skillId, started == 1 ? CDHandleType.START : CDHandleType.END);

    /// <summary>
    /// The invariant culture makes a total held as text parse alike on every device locale; a null
    /// total converts to 0.
    /// </summary>
    private static float Total(PropBaseData prop) => Convert.ToSingle(prop.totalValue, CultureInfo.InvariantCulture);

    public virtual void OnSpeedChange(KvData node)
    {
        if (node is PropBaseData prop)
        {
            mSpeed = Total(prop);
        }
    }

    public virtual void OnBaseSkillSpeedChange(KvData node)
    {
        if (node is PropBaseData prop)
        {
            mAttack?.SetSkillCDSpeed(Total(prop));
        }
    }

    public virtual void OnFashionChange(KvData node)
    {
        if (node is not PropBaseData prop || mEntityData == null)
        {
            return;
        }
        var itemId = (int)prop.GetNumber();
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, itemId);
        // An empty row means an unknown item: the error is logged and the current model stays.
        if (row.Length <= 0)
        {
            LogHelper.Error("FightEntity:OnFashionChange() can't find id = " + itemId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Changes the data alone; the visible model follows when UpdateOutLook reads curModel.
        mEntityData.outlook.curModel = row["model1"].AsInt;
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        // A positive afterID overrides the outfit. With curModel 1001 and afterID 2005 the entity
        // shows 2005, and once afterID is 0 again the next call returns to 1001.
        var after = mFightData?.cosPlayData.afterID ?? 0;
        int model;
        if (after > 0)
        {
            ClearEquipEffect();
            model = after;
        }
        else
        {
            model = outlook.curModel;
        }
        if (model != mModelID)
        {
            mModelID = model;
            // Effects are removed before the model they belong to is swapped.
            mEffect?.RemoveAll();
            ChangeModel(mModelID, true);
        }
        OnCreateFollowEntity();
    }

    public override void OnEquipEffectChange()
    {
        // Equipment effects stay off while transformed, matching the ClearEquipEffect call in
        // UpdateOutLook.
        if ((mFightData?.cosPlayData.afterID ?? 0) > 0)
        {
            return;
        }
        base.OnEquipEffectChange();
    }

    /// <summary>The data tree that hits for this entity; bullets answer with their owner's.</summary>
    public virtual FightData? GetFightData() => mFightData;

    public virtual Transform? GetWeekBuddyTransform() => null;

    public virtual void OnAttack(HitBoxStruct box)
    {
    }

    public virtual void OnAttackTarget(FightData target)
    {
    }

    /// <summary>
    /// Clears the flag alone; a skill already running isn't interrupted by this base version.
    /// </summary>
    public virtual void StopSkill() => mAutoNextSkill = false;
}
