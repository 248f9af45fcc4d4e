/*
 * Runs a reward through three phases: throw, rest and flight to the picker. OnGameObjectChanged
 * starts the throw and the clock, and Loop then advances the clock and steers the flight. When the
 * configured duration is over, TriggerTick either calls CreatePath directly or starts a fade, in
 * which case OnFaded calls it. CreatePath hands the server's description to the track component
 * and lifts mPauseTrace, so TraceTarget begins to follow the picker. The end of the track, or a
 * description that cannot be used, sets the state to Overdue through SetOverdue.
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
/// A reward the server spawns for a picker: it pops out with an arcing throw, lies on the ground for its duration
/// with a quality effect, then flies to the picker along the path the server described (a fly model shrinks and
/// flies at once, any other fades first); when the flight ends its data reads Overdue.
/// </summary>
public class LootEntity : BaseEntity
{
    /// <summary>Seconds of the pop-out throw.</summary>
    public static float dropTweenTime = 1.0f;

    private const float FLY_SCALE = 0.6f;
    private const float THROW_HEIGHT_MIN = 4f;
    private const float THROW_HEIGHT_MAX = 5f;

    protected LootData? mLootData;
    protected FlxMap mLootConfig;
    protected long mTraceEid;
    protected Vector3 mTargetPos;
    protected bool mStartTick;
    /// <summary>
    /// Starts true, so TraceTarget stays idle until CreatePath has a running track.
    /// </summary>
    protected bool mPauseTrace = true;
    protected float mTimeProgress;
    protected bool mTriggerFinish;
    protected bool mQualityEffectTriggered;
    public bool isShowName;
    protected long mQualityEffectId;

    public long traceEid => mTraceEid;

    public float timeProgress => mTimeProgress;

    public bool triggerFinish => mTriggerFinish;

    public bool isTracing => !mPauseTrace;

    public long qualityEffectId => mQualityEffectId;

    /// <summary>
    /// Read from the loot data itself; without data, as after Uninit, it reads Alive.
    /// </summary>
    public LootState lootState => mLootData?.mLootStateHandler.State ?? LootState.Alive;

    /// <summary>
    /// Lists its components without calling the base. CreatePath relies on mTrack being a KvTrack,
    /// and the fade on mMaterial.
    /// </summary>
    protected override void InitComponent()
    {
        mMaterial = Add(new KvMaterial());
        mModel = Add(new KvModel());
        mListener = Add(new KvListener());
        mAudio = Add(new KvAudio());
        mAnimation = Add(new KvAnimation());
        mTrack = Add(new KvTrack());
        mEffect = Add(new KvEffect());
    }

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        mLootData = mEntityData as LootData;
        mLootConfig = ConfigHelper.GetFlxConfig(ResourceDefine.LootCfg, core.configID);
        mConfigData!.config = mLootConfig;
        mConfigData.configId = (int)core.configID;
    }

    public override void Init()
    {
        var data = mEntityData!;
        data.outlook.curModel = mLootConfig["modelId"].AsInt;
        if (data.coreData is LootCoreData core)
        {
            // Copied before base.Init because OnGameObjectChanged throws the model towards
            // mTargetPos.
            mTraceEid = core.traceEid;
            mTargetPos = core.targetPos;
        }
        base.Init();
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        isShowName = true;
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        inView = true;
        OnTweenPos(mTargetPos, dropTweenTime, EaseType.OutQuad, RandomHelper.RandomFloat(THROW_HEIGHT_MAX, THROW_HEIGHT_MIN));
        DropEntity.DisableNavigation(mModel?.gameobject);
        var quality = mLootConfig["effectModelid"].AsInt;
        if (quality > 0)
        {
            OnCreateEffectToEntity(quality, (int)BindType.Origin, Vector3.Zero);
        }
        SetChildModelActive(true);
        // The clock starts only once the model object is there, so loading time does not shorten
        // the time on the ground.
        mStartTick = true;
    }

    /// <summary>
    /// The tick comes before the trace, so a flight opened by the tick gets the picker's position
    /// in the same frame.
    /// </summary>
    public override void Loop()
    {
        base.Loop();
        TriggerTick();
        TraceTarget();
    }

    private void TriggerTick()
    {
        if (!mStartTick || mTriggerFinish)
        {
            return;
        }
        mTimeProgress += Time.DeltaTime;
        // The flag makes this happen once. With a throw of 1 second and a duration of 3, the
        // effect comes on the first frame past 1 and the rest ends on the first frame at or past
        // 3.
        if (!mQualityEffectTriggered && mTimeProgress > dropTweenTime)
        {
            mQualityEffectTriggered = true;
            OnDropTweenFinish();
        }
        if (mTimeProgress < mLootConfig["duration"].AsFloat)
        {
            return;
        }
        mTimeProgress = 0f;
        // Stops the clock for good, so the fade or flight is started once; timeProgress reads 0
        // from here on.
        mTriggerFinish = true;
        isShowName = false;
        if (!mLootConfig["isFlyModel"].AsBool)
        {
            if (mEntityData != null)
            {
                mEntityData.fadeHandler.faded = false;
            }
            // The flight starts when the fade has finished.
            mMaterial?.SetMaterialEffect(KvMaterial.EffectType.DeathFade, new object[] { 1.0f });
            return;
        }
        if (mQualityEffectId >= 1)
        {
            OnRemoveEffectToEntity(mQualityEffectId);
            mQualityEffectId = 0;
        }
        var scale = mModelConfig.Length > 0 ? mModelConfig["modelScale"].AsFloat : 0f;
        // The model row's scale is multiplied by 0.6, so 2 becomes 1.2; a missing or non-positive
        // scale counts as 1 and gives 0.6.
        mModel?.SetScale(scale > 0f ? FLY_SCALE * scale : FLY_SCALE);
        CreatePath();
    }

    private void OnDropTweenFinish()
    {
        var quality = mLootConfig["effectModelid"].AsInt;
        if (quality >= 1)
        {
            // The id is kept so that TriggerTick can remove this effect before a fly model takes
            // off.
            mQualityEffectId = OnCreateEffectToEntity(quality, (int)BindType.Origin, Vector3.Zero);
        }
    }

    /// <summary>Starts the flight along the server's path description.</summary>
    public void CreatePath()
    {
        var param = (mEntityData?.coreData as LootCoreData)?.param;
        if (string.IsNullOrEmpty(param))
        {
            LogHelper.Warning("LootEntity:no path param");
            return;
        }
        // The callback may run inside GoTrack itself. A path that has already ended may have no
        // handler left, and this flag keeps it from being taken for a bad one.
        var ended = false;
        try
        {
            GoTrack(param, args =>
            {
                ended = true;
                OnTraceFinish(args);
            });
        }
        catch (Exception)
        {
            // A description that throws while being parsed or started ends the loot as Overdue
            // instead of breaking the caller's loop.
            BadPath(param);
            return;
        }
        // A description no path kind takes would leave the loot on the ground for good.
        if (!ended && (mTrack as KvTrack)?.pathHandler == null)
        {
            BadPath(param);
            return;
        }
        mPauseTrace = false;
    }

    private void BadPath(string param)
    {
        LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "error param: {0}", param));
        SetOverdue();
    }

    private void TraceTarget()
    {
        // An id of 0 means there is nobody to follow.
        if (mTraceEid == 0 || mPauseTrace)
        {
            return;
        }
        var target = SceneHelper.GetEntityData(mTraceEid);
        // A picker absent from the scene gives no new target this frame; the lookup is repeated on
        // the next.
        if (target != null)
        {
            SetTargetPos(target.coreData.position);
        }
    }

    public void OnTraceFinish(object[] args) => SetOverdue();

    private void SetOverdue()
    {
        if (mLootData != null)
        {
            mLootData.mLootStateHandler.State = LootState.Overdue;
        }
    }

    public override void OnFaded(long value)
    {
        base.OnFaded(value);
        // Switches off the model's child objects, not its root, before the flight begins.
        SetChildModelActive(false);
        CloseShadow(true);
        CreatePath();
        var effect = mLootConfig["effectId"].AsInt;
        if (effect > 0)
        {
            OnCreateEffectToEntity(effect, (int)BindType.Origin, Vector3.Zero);
        }
    }

    public void SetChildModelActive(bool active) => DropEntity.SetChildrenActive(mModel?.gameobject, active);

    public override bool SetPosition(Vector3 pos)
    {
        mModel?.SetPosition(pos, false);
        return true;
    }

    /// <summary>Loot is never hidden by visibility rules.</summary>
    public override void UpdateVisible(bool visible) => SetActive(true);

    public override void Uninit()
    {
        // The flags go back to their starting values after the base clean-up; mTriggerFinish left
        // true would keep the clock from running after another Init.
        base.Uninit();
        mLootData = null;
        mLootConfig = default;
        mTraceEid = 0;
        mTargetPos = Vector3.Zero;
        mStartTick = false;
        mPauseTrace = true;
        mTimeProgress = 0f;
        mTriggerFinish = false;
        mQualityEffectTriggered = false;
        isShowName = false;
        mQualityEffectId = 0;
    }
}
