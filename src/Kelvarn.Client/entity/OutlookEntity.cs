/*
 * Dresses and runs a preview avatar from bound OutLookData. Init creates the components,
 * subscribes the handlers and binds the outlook; from then on UpdateOutLook compares the incoming
 * ids with the stored ones and applies what differs. Loop polls the avatar until its parts are in
 * and then switches its layer, sharing mIsChangePartFinished and mSetLayer with the other steps.
 * Loaded models and mounts come back through OnGameObjectChanged and OnRideLoadComplete, which set
 * up their animations, while LoadError swaps in defaults. Uninit detaches the same handlers,
 * destroys the components and clears the state for reuse.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Entity;

/// <summary>
/// A showcase avatar for the interface's render textures: outfit parts, a mount and an accessory effect, no fight
/// and no state graph. Its model object stays on layer 0 after every outlook change until all parts have arrived,
/// and only then moves to the preview layer, so a preview never shows a half-dressed avatar.
/// </summary>
public class OutlookEntity : BaseEntity
{
    /// <summary>The name prefix a returned model object carries.</summary>
    public const string RETURNED_PREFIX = "outlook_";

    /// <summary>The outfit show type of a head-and-body outfit, which hides the accessory.</summary>
    public const int HEAD_BODY_SHOW_TYPE = 10;

    /// <summary>
    /// The ids last applied, 0 for none. UpdateOutLook takes an equal id as already shown, so
    /// Uninit has to zero them or a reused entity would skip parts of its next outfit.
    /// </summary>
    protected int mModelID;
    protected int mLeftWeaponID;
    protected int mRightWeaponID;
    protected int mHeadID;
    protected int mBodyID;
    protected int mMaterialId;
    protected int mRideModelId;
    protected LookData? mLookData;
    protected int magicCombId;
    /// <summary>
    /// The row of the mount last put on. UnRide leaves it in place, and LoadError matches a failed
    /// path against it.
    /// </summary>
    protected FlxMap mRideModelConfig;
    /// <summary>
    /// The same object as mModel, kept under its avatar type for the part, mount and layer calls.
    /// </summary>
    protected RTModel? mPlayerModel;
    protected OutLookData? mOutLookData;
    /// <summary>
    /// False from an outlook change until Loop finds the parts loaded; once true, Loop does no more
    /// than its base call.
    /// </summary>
    protected bool mIsChangePartFinished;
    /// <summary>
    /// The preview layer number, looked up in Init and applied by Loop once the parts are in.
    /// </summary>
    protected int mSetLayer;
    /// <summary>
    /// Collected by RestartAnimations from the current model and held so that StopAnimations can
    /// halt the same ones; null when nothing is held.
    /// </summary>
    protected EngineAnimation[]? mAnimations;
    protected Animator[]? mAnimators;
    protected ParticleSystem[]? mParticleSystems;
    protected bool isRide;

    /// <summary>
    /// These delegates are fields because UnBind and RemoveEvent in Uninit must get the same
    /// instances that Init registered. A fresh lambda would not equal the registered one, and the
    /// handler would stay attached.
    /// </summary>
    private readonly OnDataNotify mOnOutLook;
    private readonly ParamsDelegate mOnModelChange;
    private readonly OneDelegate<long> mOnRideLoaded;
    private readonly OneDelegate<long> mOnMotionLoaded;
    private readonly OneDelegate<long> mOnRender;

    public OutlookEntity()
    {
        mOnOutLook = n =>
        {
            if (n is OutLookData outlook)
            {
                UpdateOutLook(outlook);
            }
        };
        mOnModelChange = a => OnGameObjectChanged(a);
        mOnRideLoaded = v => OnRideLoadComplete(v);
        mOnMotionLoaded = v => OnMotionLoadCompelte(v);
        mOnRender = v => OnRenderChanged(v);
    }

    /// <summary>The model object.</summary>
    public GameObject? gameObject => mModel?.gameobject;

    public RTModel? rtModel => mPlayerModel;

    public bool isChangePartFinished => mIsChangePartFinished;

    public bool isRiding => isRide;

    public (int Head, int Body, int Left, int Right) shownParts => (mHeadID, mBodyID, mLeftWeaponID, mRightWeaponID);

    protected override void InitComponent()
    {
        mListener = Add(new KvListener());
        mAnimation = Add(new KvAnimation());
        mEffect = Add(new KvEffect());
        mPlayerModel = CreateAvatar();
        mModel = Add(mPlayerModel);
        mMaterial = Add(new KvMaterial());
        // Driven only by the mount operations: not created, looped or destroyed with the list.
        mMountAnimation = new KvMountAnimation();
    }

    /// <summary>The avatar the outlook draws with.</summary>
    protected virtual RTModel CreateAvatar() => new();

    /// <summary>
    /// Null when the entity data is of another type, which is why Uninit checks it before use.
    /// </summary>
    protected override void GenEntityConfig()
    {
        mLookData = mEntityData as LookData;
    }

    /// <summary>
    /// Needs mEntityData and the components from InitComponent. The components get their id and are
    /// created before the outlook is bound, so a notification finds them ready.
    /// </summary>
    public override void Init()
    {
        for (int i = 0; i < mComList.Count; i++)
        {
            var component = mComList[i];
            if (component == null)
            {
                continue;
            }
            component.SetID(mId);
            component.Create();
        }
        mPlayerModel?.SetAlwaysEffect();
        var data = mEntityData!;
        data.isInView = true;
        data.outlook.Bind(mOnOutLook);
        var bus = mListener;
        if (bus != null)
        {
            bus.AddEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
            bus.AddEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideLoaded);
            bus.AddEvent(ComEvent.MOTION_LOAD_COMPELTE, mOnMotionLoaded);
            bus.AddEvent(ComEvent.MODEL_RENDER_EVENT, mOnRender);
        }
        mSetLayer = Layers.NameToLayer(GameLayers.ModelRT);
        mModel?.UpdateLayer(mSetLayer);
    }

    /// <summary>
    /// Applies the differences from what is shown. If the left weapon alone goes from 5 to 6, the
    /// model is not reloaded, and ChangeWeapon gets both sides.
    /// </summary>
    public override void UpdateOutLook(OutLookData outlook)
    {
        // Stored first, because Loop and OnAddAccessoryEffect below read the field and not the
        // parameter.
        mOutLookData = outlook;
        if (outlook.curModel != mModelID)
        {
            mModelID = outlook.curModel;
            ChangeModel(mModelID, true);
            var stand = EntityUtil.GetMotion(State.STAND);
            if (stand.Length > 0)
            {
                PlayMotion(stand[0], true, null);
            }
        }
        // The body and head ids go by ref so that AvatarParts can update the record of what is
        // shown.
        AvatarParts.ApplyBodyAndHead(mPlayerModel, outlook, ref mBodyID, ref mHeadID);
        if (outlook.leftWeaponID != mLeftWeaponID || outlook.rightWeaponID != mRightWeaponID)
        {
            ChangeWeapon(outlook.leftWeaponID, outlook.rightWeaponID);
        }
        // Without entity data the comparison is null == 1, which is false, so the avatar dismounts
        // just as it does for a rideId other than 1.
        if (mEntityData?.coreProp.GetIntProp(PropDefine.rideId, true) == 1)
        {
            if (outlook.rideModelId != mRideModelId)
            {
                mRideModelId = outlook.rideModelId;
                if (mRideModelId <= 0)
                {
                    UnRide();
                }
                else
                {
                    OnRide(mRideModelId);
                }
            }
        }
        else
        {
            UnRide();
        }
        Loop();
        OnAddAccessoryEffect();
        OnEquipEffectChange();
        // Cleared after the Loop call above, whose verdict is thereby dropped. If the previous
        // outfit had finished, that call still saw true and stopped early; the next Loop checks
        // the new parts.
        mIsChangePartFinished = false;
    }

    /// <summary>
    /// Records both sides as well as applying them, so that the next UpdateOutLook sees these
    /// weapons as already shown.
    /// </summary>
    public void ChangeWeapon(int left, int right)
    {
        mLeftWeaponID = left;
        mRightWeaponID = right;
        AvatarParts.ApplyWeapons(mPlayerModel, left, right);
    }

    public string GetPathByModelId(int modelId) => AvatarParts.GetPathByModelId(modelId);

    public string GetPathByMaterialId(int materialId) => AvatarParts.GetPathByMaterialId(materialId);

    /// <summary>Kept for the scripts; the outlook names its models by id.</summary>
    public void GetModelPrefabPath(int modelId)
    {
    }

    /// <summary>
    /// Requests the mount and registers the motion files of mount and rider; the motions themselves
    /// start in OnRideLoadComplete. A model id without a row returns before UnRide and so changes
    /// nothing.
    /// </summary>
    public void OnRide(int modelId)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        if (row.Length <= 0)
        {
            return;
        }
        // Has to come before the new files are added, since UnRide clears the motion files of
        // mMountAnimation and would wipe them.
        UnRide();
        mRideModelConfig = row;
        mPlayerModel?.Ride(ConfigHelper.GetModelPath(row) ?? string.Empty, 1.0f);
        mMountAnimation?.AddMixMotionFile(ConfigHelper.GetModelMotionPath(row));
        var prof = EntityUtil.GetProfShortName(mEntityData?.coreData.prof ?? 0);
        // With path "a", profession "b" and motionPrefabName "c" this gives "a/b_c", so the
        // rider's motions are found through the mount's row, one set per profession.
        mAnimation?.AddMixMotionFile(string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}", row["path"].AsString, prof, row["motionPrefabName"].AsString));
        isRide = true;
    }

    /// <summary>
    /// Does nothing unless isRide is set, so callers such as OnRide and UpdateOutLook need not
    /// check first.
    /// </summary>
    public void UnRide()
    {
        if (!isRide)
        {
            return;
        }
        mPlayerModel?.UnRide();
        var mount = mMountAnimation;
        if (mount != null)
        {
            // mMountAnimation is reused for the next mount, so its motions and files are emptied
            // here or they would carry over.
            mount.StopMixMotion();
            mount.ClearMixMotionFile();
            mount.ClearAnimation();
        }
        isRide = false;
    }

    /// <summary>
    /// Runs on the ride-loaded event. The model may have been destroyed while the mount was
    /// loading, hence the alive check.
    /// </summary>
    public virtual void OnRideLoadComplete(long value)
    {
        var go = mModel?.gameobject;
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var mountChild = CommonHelper.FindChild(go!.Transform, Part.MOUNT);
        if (mountChild != null)
        {
            mMountAnimation?.UpdateComponent(go);
            // Loop sets the layer of the avatar's own object; the mount child gets its layer here,
            // when it arrives.
            CommonHelper.SetGOLayer(mountChild, Layers.NameToLayer(GameLayers.ModelRT), true);
        }
        var stand = EntityUtil.GetMotion(State.STAND);
        if (stand.Length == 0)
        {
            return;
        }
        // For a stand motion named "idle" the mount plays "mount_idle" and the rider "ride_idle";
        // both names come from the same stand[0], so the pair matches.
        mMountAnimation?.AppendMixMotion(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "mount", stand[0]));
        mAnimation?.PlayMotion(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "ride", stand[0]), false, 1);
    }

    /// <summary>
    /// Puts the accessory of the model's PlayerCfg row into the outlook's own effectList.
    /// UpdateOutLook calls this before OnEquipEffectChange, so the entry is already there when that
    /// runs.
    /// </summary>
    public void OnAddAccessoryEffect()
    {
        var outlook = mOutLookData;
        if (outlook == null)
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.PlayerCfg, outlook.curModel);
        if (row.Length <= 0)
        {
            return;
        }
        var accessory = row["accessory"].AsInt;
        if (accessory == 0)
        {
            return;
        }
        var outfit = outlook.GetMaigicByPart(HEAD_BODY_SHOW_TYPE);
        // An outfit id hides the accessory when it is nonzero and has a MagicCfg row; an id
        // without a row does not.
        if (outfit != 0 && ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, outfit).Length > 0)
        {
            return;
        }
        outlook.effectList.Add(accessory);
    }

    /// <summary>
    /// The animator check comes before the base call, so the base handles an object that already
    /// has its Animator. RestartAnimations comes last and collects from the model as the base left
    /// it.
    /// </summary>
    public override void OnGameObjectChanged(object[] args)
    {
        if (args.Length > 0 && args[0] is GameObject go)
        {
            CheckExtraPropAnimation(go);
        }
        base.OnGameObjectChanged(args);
        RestartAnimations();
    }

    /// <summary>A model that uses profession motions animates with an animator of its own.</summary>
    public void CheckExtraPropAnimation(GameObject? go)
    {
        if (mModelConfig.Length <= 0 || !EngineObject.IsAlive(go))
        {
            return;
        }
        // Holds a newly arrived model off the preview layer; Loop raises it once the parts are in.
        go!.Layer = 0;
        // A model that already has an Animator is left as it is, including any legacy animation on
        // it.
        if (!mModelConfig["isProfessionMotion"].AsBool || go.GetComponent<Animator>() != null)
        {
            return;
        }
        go.AddComponent<Animator>();
        var legacy = go.GetComponent<EngineAnimation>();
        if (legacy != null)
        {
            EngineObject.Destroy(legacy);
        }
    }

    /// <summary>The motions of the logged-in player's profession, for a model that borrows them; else empty.</summary>
    public string GetExtraPropAnimation()
    {
        if (mModelConfig.Length <= 0 || !mModelConfig["isProfessionMotion"].AsBool)
        {
            return string.Empty;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, LoginManager.Instance.playerInfo.prof);
        if (row.Length <= 0)
        {
            return string.Empty;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", row["path"].AsString, row["motionPrefabName"].AsString);
    }

    public override void UpdateMotionData(string? path)
    {
        // A borrowed profession path wins over the path passed in; an empty result means the
        // caller's path is used.
        var extra = GetExtraPropAnimation();
        base.UpdateMotionData(extra.Length > 0 ? extra : path);
    }

    /// <summary>
    /// Collects the model's animations and particles, inactive children included, and restarts them
    /// at speed 1. StopAnimations leaves speeds at 0, so without these resets a model object used
    /// again could stand still.
    /// </summary>
    private void RestartAnimations()
    {
        var t = mModel?.transform;
        if (t == null)
        {
            return;
        }
        var go = t.GameObject;
        mAnimations = go.GetComponentsInChildren<EngineAnimation>(true);
        mAnimators = go.GetComponentsInChildren<Animator>(true);
        mParticleSystems = go.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var particles in mParticleSystems)
        {
            particles.SimulationSpeed = 1f;
            particles.Time = 0f;
            particles.Play();
        }
        foreach (var legacy in mAnimations)
        {
            foreach (var state in legacy.States)
            {
                state.Speed = 1f;
            }
            legacy.Stop();
            legacy.Play();
        }
        foreach (var animator in mAnimators)
        {
            animator.Speed = 1f;
            var player = animator.GameObject.GetComponent<AnimatorStatePlayer>();
            if (player == null)
            {
                continue;
            }
            foreach (var state in player.States)
            {
                // Only states that are playing are rewound; the others keep their time.
                if (state.IsPlaying)
                {
                    state.Time = 0f;
                }
            }
        }
    }

    /// <summary>
    /// Polls for the parts after each outlook change. With no outlook, no outfit parts or an avatar
    /// whose own object has not loaded, the layer is left alone.
    /// </summary>
    public override void Loop()
    {
        base.Loop();
        var outlook = mOutLookData;
        if (outlook == null || outlook.GetMagicCount() <= 0 || mIsChangePartFinished || mPlayerModel == null || !mPlayerModel.IsOriginGameObjectLoaded())
        {
            return;
        }
        mIsChangePartFinished = IsAllChangePartFinished();
        // If mSetLayer is 9, the object sits on 0 while a part is missing and moves to 9 on the
        // first pass that finds them all loaded. The effects follow to the same layer, and the
        // comparison below skips both calls when nothing changes.
        var layer = mIsChangePartFinished ? mSetLayer : 0;
        if (mPlayerModel.GetOriginGameObjectLayer() != layer)
        {
            mPlayerModel.SetOriginGameObjectLayer(layer);
            (mEffect as KvEffect)?.ShowEffect(layer);
        }
    }

    /// <summary>
    /// Also true when there is nothing to wait for: no outlook, no outfit parts, or no avatar,
    /// since null != false holds.
    /// </summary>
    public bool IsAllChangePartFinished() => mOutLookData == null || mOutLookData.GetMagicCount() <= 0 || mPlayerModel?.IsChangePartFinished() != false;

    /// <summary>The outlook is always shown.</summary>
    public override void UpdateVisible(bool visible) => SetActive(true);

    /// <summary>Outlooks cast no shadow.</summary>
    public override void UpdateShadow()
    {
    }

    /// <summary>
    /// Matches the failed path against the current model first and the mount second; true tells the
    /// caller that a default was requested in its place.
    /// </summary>
    public override bool LoadError(string path)
    {
        if (mModelConfig.Length > 0 && ConfigHelper.GetModelPath(mModelConfig) == path)
        {
            ChangeModel(EntityUtil.GetDefaultModelIDByPath(path), false);
            return true;
        }
        if (mRideModelConfig.Length > 0 && ConfigHelper.GetModelPath(mRideModelConfig) == path)
        {
            // OnRide does not touch mRideModelId, which keeps the id that was asked for, so an
            // unchanged outlook does not request the failing mount again.
            OnRide(EntityUtil.GetDefaultMountID());
            return true;
        }
        return false;
    }

    /// <summary>
    /// The order matters: the model object is renamed while mModel still gives it, and the handlers
    /// are removed while the data and listener are at hand. Only then are the components destroyed
    /// and the references dropped.
    /// </summary>
    public override void Uninit()
    {
        var go = mModel?.gameobject;
        // "hero" becomes "outlook_hero"; the Contains check keeps a reused object from collecting
        // a second prefix.
        if (EngineObject.IsAlive(go) && !go!.Name.Contains(RETURNED_PREFIX, StringComparison.Ordinal))
        {
            go.Name = RETURNED_PREFIX + go.Name;
        }
        var data = mEntityData;
        if (mLookData != null)
        {
            mLookData.magicComId = 0;
        }
        data?.outlook?.UnBind(mOnOutLook);
        var bus = mListener;
        if (bus != null)
        {
            bus.RemoveEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
            bus.RemoveEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideLoaded);
            bus.RemoveEvent(ComEvent.MOTION_LOAD_COMPELTE, mOnMotionLoaded);
            bus.RemoveEvent(ComEvent.MODEL_RENDER_EVENT, mOnRender);
        }
        for (int i = 0; i < mComList.Count; i++)
        {
            mComList[i]?.Destroy();
        }
        mRideModelConfig = default;
        mMotionReady = false;
        mIsActive = false;
        isRide = false;
        mModelID = 0;
        mLeftWeaponID = 0;
        mRightWeaponID = 0;
        mHeadID = 0;
        mBodyID = 0;
        mMaterialId = 0;
        mRideModelId = 0;
        mLookData = null;
        mBodyEffect.Clear();
        mBodyEffectRecord.Clear();
        StopAnimations();
        // A pooled outlook must not show its last outfit.
        mOutLookData = null;
        mIsChangePartFinished = false;
        mWeaponEffect.Clear();
        mEntityData = null;
        mModelConfig = default;
        mMotionConfig = default;
        mActionListConfig = default;
        mStateMotion = null;
        mConfigData = null;
        mType = 0;
    }

    /// <summary>
    /// Uninit destroys the components before calling this, so each held object may be gone and is
    /// checked before it is touched.
    /// </summary>
    private void StopAnimations()
    {
        foreach (var legacy in mAnimations ?? [])
        {
            if (!EngineObject.IsAlive(legacy))
            {
                continue;
            }
            foreach (var state in legacy.States)
            {
                state.Speed = 0f;
            }
            legacy.Stop();
        }
        foreach (var animator in mAnimators ?? [])
        {
            if (EngineObject.IsAlive(animator))
            {
                animator.Speed = 0f;
            }
        }
        foreach (var particles in mParticleSystems ?? [])
        {
            if (EngineObject.IsAlive(particles))
            {
                particles.Stop();
            }
        }
        // Dropping the arrays keeps a pooled entity from holding on to the old model's components.
        mAnimations = null;
        mAnimators = null;
        mParticleSystems = null;
    }
}
