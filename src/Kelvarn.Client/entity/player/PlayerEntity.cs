/*
 * Holds the player's shared state and runs its life cycle, from building components to teardown.
 * InitComponent creates the parts and the avatar model, GenEntityConfig picks the config row for
 * the profession, and Init subscribes to load events and binds one handler to each watched
 * property. From then on property changes drive riding, thrones, relics, emoji and jumps through
 * those handlers. Uninit has to undo the same subscriptions and bindings, so Init records what it
 * bound. Small helpers at the end give the handlers null-tolerant access to the data.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// Another player's character: a fighting entity wearing an avatar of outfit parts, riding mounts, sitting on
/// thrones, showing relics and following scripted jumps, all driven by property nodes of its data tree.
/// </summary>
public partial class PlayerEntity : FightEntity
{
    /// <summary>
    /// JUMP_DECLINE is played when another jump motion ends, and JUMP_OVER is the one whose end
    /// finishes the jump; OnMotionPlayOver compares by these names.
    /// </summary>
    public static string JUMP_DECLINE = "jump_decline";
    public static string JUMP_OVER = "jump_down";

    protected int mLeftWeaponID;
    protected int mRightWeaponID;
    protected int mHeadID;
    protected int mBodyID;
    protected int mMaterialId;
    /// <summary>
    /// Null when the entity's data is not a PlayerData. The isRide and isThrone flags live on it,
    /// so UnRide and the unseating part of UnThrone do nothing without it.
    /// </summary>
    protected PlayerData? mPlayerData;
    protected int mJumpPart;
    protected FlxVector mJumpCfg;
    /// <summary>
    /// Row of the mount last requested by Ride. UnRide leaves it set; Uninit empties it.
    /// </summary>
    protected FlxMap mRideModelConfig;
    protected FlxMap mPlayerConfig;
    protected IPlayerModel? mPlayerModel;
    protected int waitMagicType;
    protected JumpTween? mJumpCurveTween;
    protected PositionTween? mJumpStraightTween;
    protected BaseEffect? relicsEffect;
    protected uint magicFightHideTimerId;

    /// <summary>
    /// The three delegates are kept in fields because Uninit must hand RemoveEvent the same
    /// instances that Init gave to AddEvent.
    /// </summary>
    private readonly OneDelegate<long> mOnRenderChanged;
    private readonly OneDelegate<long> mOnRideLoadComplete;
    private readonly OneDelegate<long> mOnThroneLoadComplete;
    /// <summary>
    /// Exact node and handler pairs bound by Init, so that Uninit unbinds from those nodes without
    /// looking them up again.
    /// </summary>
    private readonly List<(KvData Node, OnDataNotify Handler)> mPropBindings = new();
    private readonly (string Prop, OnDataNotify Handler)[] mPropHandlers;

    public PlayerEntity()
    {
        mOnRenderChanged = v => OnRenderChanged(v);
        mOnRideLoadComplete = v => OnRideLoadComplete(v);
        mOnThroneLoadComplete = v => OnThroneLoadComplete(v);
        // Init binds in this order. The lambdas call the methods on this instance, so overrides in
        // derived classes are used. Three properties share OnRideMagicIdChange, which checks the
        // node's name.
        mPropHandlers = new (string, OnDataNotify)[]
        {
            (PropDefine.isSoul, n => OnSoulChange(n)),
            (PropDefine.rideId, n => OnRideChange(n)),
            (PropDefine.throneMagicId, n => OnThroneMagicChange(n)),
            (PropDefine.throneStates, n => OnThroneChange(n)),
            (PropDefine.collectState, n => OnCollectChange(n)),
            (PropDefine.impart, n => OnImpartChange(n)),
            (PropDefine.emoji, n => OnEmojiChange(n)),
            (PropDefine.jumpId, n => OnJumpIDChange(n)),
            (PropDefine.isShowEffect, n => OnShowEffectChange(n)),
            (PropDefine.rideMagicId, n => OnRideMagicIdChange(n)),
            (PropDefine.driverId, n => OnRideMagicIdChange(n)),
            (PropDefine.passengerProfs, n => OnRideMagicIdChange(n)),
            (PropDefine.isShowMagicEffect, n => OnShowMagicEffectChange(n)),
            (PropDefine.fightState, n => OnFightStateChange(n)),
            (PropDefine.subProf, n => OnSubProfChange(n)),
            (PropDefine.relicsMagicId, n => OnRelicMagicChange(n)),
            (PropDefine.relicsMagicUse, n => OnRelicChange(n)),
            (PropDefine.relicsHideState, n => OnRelicHideChange(n)),
        };
    }

    /// <summary>The avatar model, the same object as the entity's model.</summary>
    public IPlayerModel? playerModel => mPlayerModel;

    public PlayerData? playerData => mPlayerData;

    public int headId => mHeadID;

    public int bodyId => mBodyID;

    public int leftWeaponId => mLeftWeaponID;

    public int rightWeaponId => mRightWeaponID;

    public int jumpPart => mJumpPart;

    public uint fightShowTimer => magicFightHideTimerId;

    public BaseEffect? relic => relicsEffect;

    /// <summary>
    /// Offset taken from the mount's or throne's row, and back to zero after leaving either.
    /// </summary>
    public Vector3 extraNamePos => mExtraNamePos;

    protected PropData? CoreProp => mEntityData?.coreProp;

    protected override void InitComponent()
    {
        var material = new KvMaterial();
        var listener = new KvListener();
        var audio = new KvAudio();
        var animation = new KvAnimation();
        var move = new KvMove();
        var behit = new KvBehit();
        var track = new KvTrack();
        var effect = new KvEffect();
        var state = new PlayerSM();
        var attack = new KvAttack();
        var name = new KvName();
        var mount = new KvMountAnimation();
        (mMaterial, mListener, mAudio, mAnimation, mMove, mBehit, mTrack, mEffect, mState, mAttack, mName, mMountAnimation) =
            (material, listener, audio, animation, move, behit, track, effect, state, attack, name, mount);
        foreach (IComponent component in new IComponent[] { material, name, attack, listener, audio, animation, mount, move, behit, track, effect, state })
        {
            AddComponent(component);
        }
        // The model is added last and through a virtual method, which lets a derived class supply
        // another one.
        InitModel();
    }

    /// <summary>
    /// An override must set both fields and add the component: mounts, seats and thrones go through
    /// mPlayerModel, while OnRideLoadComplete reads the game object from mModel.
    /// </summary>
    public virtual void InitModel()
    {
        var model = new PlayerModel();
        mModel = model;
        mPlayerModel = model;
        AddComponent(model);
    }

    /// <summary>
    /// Needs entity data and config data to be present already. A profession without a PlayerCfg
    /// row leaves the model id at 0.
    /// </summary>
    protected override void GenEntityConfig()
    {
        mPlayerData = mEntityData as PlayerData;
        var core = mEntityData!.coreData;
        mPlayerConfig = ConfigHelper.GetFlxConfig(ResourceDefine.PlayerCfg, core.prof);
        var config = mConfigData!;
        config.config = mPlayerConfig;
        config.configId = core.prof;
        config.modelId = mPlayerConfig.Length > 0 ? mPlayerConfig["modelId"].AsInt : 0;
        config.name = core.nickName;
    }

    /// <summary>
    /// Subscribes to events, fills in starting values, then binds the property handlers, in that
    /// order. Without entity data it stops after entering STAND, with no property bound.
    /// </summary>
    public override void Init()
    {
        base.Init();
        var bus = mListener;
        if (bus != null)
        {
            bus.AddEvent(ComEvent.MODEL_RENDER_EVENT, mOnRenderChanged);
            bus.AddEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideLoadComplete);
            bus.AddEvent(ComEvent.LOAD_Throne_COMPLETE, mOnThroneLoadComplete);
        }
        SetCurState(State.STAND);
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        var prop = data.coreProp;
        // Single mode takes its stats from the level table, by the logged-in player's level, with
        // health starting at the maximum. The writes come before the binding below, so they do not
        // pass through the handlers bound there.
        if (data.IsSingleMode())
        {
            var level = LoginManager.Instance.playerInfo.level;
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.PlayerLvCfg, level);
            if (row.Length > 0)
            {
                prop.SetProp(PropDefine.level, row["level"].AsInt);
                prop.SetProp(PropDefine.base_hpMax, row["base_hpMax"].AsInt);
                prop.SetProp(PropDefine.base_hp, row["base_hpMax"].AsInt);
                prop.SetProp(PropDefine.atk, row["base_atk"].AsInt);
                prop.SetProp(PropDefine.def, row["base_def"].AsInt);
                prop.SetProp(PropDefine.sunder, row["base_sunder"].AsInt);
            }
            prop.SetProp(PropDefine.rideId, 1);
        }
        prop.SetProp(PropDefine.base_speed, mPlayerConfig.Length > 0 ? mPlayerConfig["base_speed"].AsFloat : 0f);
        prop.SetProp(PropDefine.isSoul, 0);
        foreach (var (name, handler) in mPropHandlers)
        {
            // A missing property is created with 0, so that the handler has a node to hang on and
            // hears of later changes.
            var node = prop.GetProp(name) ?? prop.SetProp(name, 0);
            if (node != null)
            {
                node.Bind(handler);
                mPropBindings.Add((node, handler));
            }
        }
        // Comes after the binding, so that nodes it changes already have their handlers.
        mPlayerData?.UpdatePropData();
        // Gives the state machine its starting health, once the property values above are in
        // place.
        SetParamValue(ParamConst.N_HP, data.propertyData.GetDoubleProp(PropDefine.base_hp));
    }

    /// <summary>
    /// Detaches from events and property nodes before the base teardown, so that changes during it
    /// no longer reach this entity's handlers.
    /// </summary>
    public override void Uninit()
    {
        var bus = mListener;
        if (bus != null)
        {
            bus.RemoveEvent(ComEvent.MODEL_RENDER_EVENT, mOnRenderChanged);
            bus.RemoveEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideLoadComplete);
            bus.RemoveEvent(ComEvent.LOAD_Throne_COMPLETE, mOnThroneLoadComplete);
        }
        foreach (var (node, handler) in mPropBindings)
        {
            node.UnBind(handler);
        }
        mPropBindings.Clear();
        mAnimation?.ClearAnimation();
        OnResetFightStateChange();
        base.Uninit();
        mHeadID = 0;
        mBodyID = 0;
        mLeftWeaponID = 0;
        mRightWeaponID = 0;
        mMaterialId = 0;
        // Must come before mPlayerData is dropped: UnThrone reads isThrone from it and would
        // otherwise return without removing the throne.
        UnThrone(false);
        mPlayerData = null;
        waitMagicType = 0;
        // The tweens are destroyed and then cleared, so Loop has nothing left to step.
        mJumpCurveTween?.Destroy();
        mJumpCurveTween = null;
        mJumpStraightTween?.Destroy();
        mJumpStraightTween = null;
        mJumpCfg = default;
        mJumpPart = 0;
        // An empty row has length 0, which LoadError takes as no mount.
        mRideModelConfig = default;
        relicsEffect = null;
    }

    /// <summary>
    /// Steps both jump tweens before the base loop. Either field may be null while no jump uses it.
    /// </summary>
    public override void Loop()
    {
        TweenLoop(mJumpCurveTween);
        TweenLoop(mJumpStraightTween);
        base.Loop();
    }

    /// <summary>
    /// True for a player in the hide state, unless isStory is 1. Ride, throne and relic handlers
    /// then ignore changes; without entity data the answer is false.
    /// </summary>
    protected bool IsHiddenPlayer() => mEntityData != null && mEntityData.IsHideState() && CoreProp!.GetIntProp(PropDefine.isStory, true) != 1;

    /// <summary>
    /// Either cosplay buff counts. Riding, thrones and relics are refused while one is active.
    /// </summary>
    protected bool HasCosPlay() => HasBuffEffect(BuffEffectType.CosPlay) || HasBuffEffect(BuffEffectType.CosPlayProp);

    protected bool IsSoul() => mEntityData?.IsSoulState() == true;

    /// <summary>
    /// Missing entity data reads as 0, which the handlers treat as switched off.
    /// </summary>
    protected int IntProp(string name) => CoreProp?.GetIntProp(name, true) ?? 0;

    /// <summary>The motion names the base stored for the current state.</summary>
    protected string[] StateMotions() => mStateMotion ?? Array.Empty<string>();

    protected string ProfShortName() => EntityUtil.GetProfShortName(mEntityData?.coreData.prof ?? 0);

    /// <summary>
    /// Gives an empty string, not null, when the model has no row or no path.
    /// </summary>
    public string GetPathByModelId(int modelId)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        return row.Length > 0 ? ConfigHelper.GetModelPath(row) ?? string.Empty : string.Empty;
    }

    /// <summary>
    /// The invariant culture keeps numbers in paths and log lines the same whatever the system's
    /// locale.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
