/*
 * Runs the scene's screen-wide visuals and one-off world effects by forwarding to three helpers: a
 * full-screen effect, a planar reflection and an effect list. OnInit creates the helpers, then
 * subscribes to scene events and to global events; OnUninit unsubscribes before it tears them
 * down. World effects go through PlaySceneEffect, which resolves an effect row and its model row
 * before adding to the list, and the touch marker is one such effect remembered by its object id.
 * Timed effects and bullet time both rely on a tween sequence that waits, then calls a delegate
 * stored in a field. OnLoop advances the effect list, and OnLateLoop the reflection.
 */
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The scene-wide effects: the full-screen effect and the planar reflection (made on init, brought up to date on
/// quality, screen-size and main-camera changes, switched by scene events), world effects played at scene
/// positions, the marker where the player touches the ground, and bullet time.
/// </summary>
public sealed class EffectMgr : BaseMgr
{
    /// <summary>The type argument of the scene-effect event and of the script call that raises it.</summary>
    public enum ScreenEffectType
    {
        /// <summary>
        /// The event delivers these as numbers and OnSceneEffect casts its first argument back, so
        /// renumbering a value changes which effect existing senders get.
        /// </summary>
        None = 0,
        WhiteScreen = 1,
        RadialBlur = 2,
        Bloom = 3,
        WaterWave = 4,
    }

    /// <summary>
    /// Null means the configuration has not been read yet; a value assigned before the first get
    /// takes its place, and the read never happens.
    /// </summary>
    private static int? s_touchEffect;

    /// <summary>Effect configuration id of the touch marker: the tunable "clickGroundEffect", read once (0: no marker).</summary>
    public static int TOUCH_EFFECT
    {
        get => s_touchEffect ??= ParamConfigHelper.GetInt("clickGroundEffect", 0);
        set => s_touchEffect = value;
    }

    /// <summary>
    /// An object id given by the effect list, not the configuration id in TOUCH_EFFECT.
    /// OnTouchGround records it and Clear resets it to 0.
    /// </summary>
    private long mTouchEffectId;
    // The scene effects and the touch marker: an effect list that belongs to no entity.
    private KvEffect? mEffectCom;
    /// <summary>
    /// Null before OnInit and again after OnUninit, which is why callers use a null-conditional
    /// call: outside that span a request does nothing.
    /// </summary>
    private ScreenEffect? mScreenEffect;
    private ReflectionEffect? mReflectionEffect;
    /// <summary>
    /// The handlers are kept in fields so that OnUninit can hand over the very delegates OnInit
    /// registered; a lambda written afresh at removal would be a different delegate and would not
    /// match.
    /// </summary>
    private readonly ParamsDelegate mDelegateDisableImageEffect;
    private readonly ParamsDelegate mOnWhiteScreen;
    private readonly ParamsDelegate mOnRadialBlur;
    private readonly ParamsDelegate mOnSceneEffect;
    private readonly ParamsDelegate mOnEnableReflectionTex;
    private readonly ParamsDelegate mOnReflectionTexOffset;
    private readonly OneDelegate<long> mOnQualityChange;
    private readonly ParamsDelegate mOnScreenSizeChanged;
    private readonly ParamsDelegate mOnMainCameraUpdated;
    private readonly ThreeDelegate<float, float, float> mOnTouchGround;
    private readonly ParamsDelegate mOnTouchStop;
    private readonly ParamsDelegate mDelegateOnBulletTimeFinish;

    public EffectMgr(SceneManager owner)
        : base(owner, nameof(EffectMgr))
    {
        mDelegateDisableImageEffect = _ => DisableImageEffect();
        mOnWhiteScreen = args => EnableWhiteScreen(FloatArg(args, 0));
        mOnRadialBlur = _ => { };
        mOnSceneEffect = OnSceneEffect;
        // A missing argument counts as false, so an event sent without one switches the reflection
        // off. Convert.ToBoolean also accepts numbers: 1 gives true and 0 gives false.
        mOnEnableReflectionTex = args => mReflectionEffect?.EnableRlectionTex(args.Length > 0 && Convert.ToBoolean(args[0]));
        mOnReflectionTexOffset = args => mReflectionEffect?.ChangeOffset(FloatArg(args, 0));
        mOnQualityChange = OnQualityChange;
        mOnScreenSizeChanged = _ => OnScreenSizeChanged();
        mOnMainCameraUpdated = _ => OnMainCameraUpdated();
        mOnTouchGround = (x, y, z) => OnTouchGround(new Vector3(x, y, z));
        mOnTouchStop = _ => OnTouchStop();
        // Time returns to 1, not to the scale in force before the slowdown, so nested slowdowns do
        // not unwind step by step.
        mDelegateOnBulletTimeFinish = _ => SetTimeScale(1f);
    }

    public KvEffect? effectList => mEffectCom;

    /// <summary>Object id of the touch marker now shown; 0 when none.</summary>
    public long touchEffectId => mTouchEffectId;

    public ScreenEffect? screenEffect => mScreenEffect;

    public ReflectionEffect? reflectionEffect => mReflectionEffect;

    public override void OnInit()
    {
        mScreenEffect = new ScreenEffect();
        mReflectionEffect = new ReflectionEffect();
        mReflectionEffect.Init();
        // The helpers all exist before the first subscription below, so a handler that fires as
        // soon as it is registered finds them ready.
        mEffectCom = new KvEffect();
        var hub = sceneMgr;
        if (hub != null)
        {
            hub.AddEvent(MgrEvent.OnWhiteScreen, mOnWhiteScreen);
            hub.AddEvent(MgrEvent.OnRadialBlur, mOnRadialBlur);
            hub.AddEvent(MgrEvent.OnTouchGround, mOnTouchGround);
            hub.AddEvent(MgrEvent.OnTouchStop, mOnTouchStop);
            hub.AddEvent(MgrEvent.OnSceneEffect, mOnSceneEffect);
            hub.AddEvent(MgrEvent.OnEnableReflectionTex, mOnEnableReflectionTex);
            hub.AddEvent(MgrEvent.OnReflectionTexOffset, mOnReflectionTexOffset);
        }
        // These three come from the global dispatcher rather than the scene manager, so they are
        // registered even when there is no scene manager.
        EventDispatcher.Instance.Register(KvEventType.OnQualityyChange, mOnQualityChange);
        EventDispatcher.Instance.Register(KvEventType.OnMainCameraUpdated, mOnMainCameraUpdated);
        EventDispatcher.Instance.Register(KvEventType.OnScreenSizeChanged, mOnScreenSizeChanged);
    }

    public override void OnUninit()
    {
        var hub = sceneMgr;
        if (hub != null)
        {
            // Must mirror the registrations in OnInit pair by pair; an event added there and
            // forgotten here would keep calling this manager after it is torn down.
            hub.RemoveEvent(MgrEvent.OnWhiteScreen, mOnWhiteScreen);
            hub.RemoveEvent(MgrEvent.OnRadialBlur, mOnRadialBlur);
            hub.RemoveEvent(MgrEvent.OnTouchGround, mOnTouchGround);
            hub.RemoveEvent(MgrEvent.OnTouchStop, mOnTouchStop);
            hub.RemoveEvent(MgrEvent.OnSceneEffect, mOnSceneEffect);
            hub.RemoveEvent(MgrEvent.OnEnableReflectionTex, mOnEnableReflectionTex);
            hub.RemoveEvent(MgrEvent.OnReflectionTexOffset, mOnReflectionTexOffset);
        }
        EventDispatcher.Instance.UnRegister(KvEventType.OnQualityyChange, mOnQualityChange);
        EventDispatcher.Instance.UnRegister(KvEventType.OnMainCameraUpdated, mOnMainCameraUpdated);
        EventDispatcher.Instance.UnRegister(KvEventType.OnScreenSizeChanged, mOnScreenSizeChanged);
        // Has to come before the teardown below: Clear(true) still calls into the screen effect,
        // which is set to null two steps later.
        Clear(true);
        mScreenEffect?.Uninit();
        mScreenEffect = null;
        mReflectionEffect?.Uninit();
    }

    /// <summary>
    /// Passing false leaves the full-screen effect running, while world effects, the marker and the
    /// reflection are cleared.
    /// </summary>
    public override void OnBefore() => Clear(false);

    public override void OnAfter()
    {
        mScreenEffect?.Init();
        mReflectionEffect?.Init();
    }

    public override void OnLoop() => mEffectCom?.Loop();

    public override void OnLateLoop() => mReflectionEffect?.OnLateLoop();

    /// <summary>Switches the effects off; the full-screen effect only when asked, so it can outlive a scene change.</summary>
    public void Clear(bool clearScreenEffect)
    {
        // The marker goes away with the rest of the list below, so its id is forgotten first;
        // otherwise the next touch would ask to remove an effect that is already gone.
        mTouchEffectId = 0;
        var root = EngineObject.Alive(GlobalContext.effectParent);
        if (root != null)
        {
            foreach (var child in root.Transform.GetChildren())
            {
                EngineObject.Destroy(child.GameObject);
            }
        }
        if (clearScreenEffect)
        {
            mScreenEffect?.Clear();
        }
        mReflectionEffect?.Clear();
        mEffectCom?.RemoveAll();
    }

    /// <summary>Plays a configured world effect at a scene position; null for an unknown effect or one that could not be made.</summary>
    public BaseEffect? PlaySceneEffect(int effectId, Vector3 pos, bool useCache, bool isLoadWait, int sceneEffectTagID)
    {
        // The lookup takes two steps: the effect row names a modelId, and that model row yields
        // the asset path. An empty row at either step ends in null before anything is added to the
        // list.
        var row = ConfigHelper.GetFlxConfig("effect", effectId);
        if (row.Length <= 0 || mEffectCom == null)
        {
            return null;
        }
        var model = ConfigHelper.GetFlxConfig("model", row["modelId"].AsInt);
        if (model.Length <= 0)
        {
            return null;
        }
        var effect = mEffectCom.AddEffect(ConfigHelper.GetModelPath(model) ?? string.Empty, row, useCache, isLoadWait, false);
        if (effect == null)
        {
            return null;
        }
        effect.SetSceneEffectTagID(sceneEffectTagID);
        if (row["bindRoleType"].AsInt != 0)
        {
            effect.SetBindRole(true);
        }
        var root = EngineObject.Alive(GlobalContext.effectParent);
        // Without a living effect parent the effect is given a null parent; it is still played and
        // returned.
        effect.SetInitialParent(root != null ? root.Transform : null);
        var selfRot = row["selfRot"].AsVector;
        // The configured rotation is in Euler angles and needs three components: (0, 90, 0)
        // becomes Euler(0, 90, 0), while a list of two or fewer falls back to no rotation.
        var rotation = selfRot.Length >= 3
            ? Quaternion.Euler(selfRot[0].AsFloat, selfRot[1].AsFloat, selfRot[2].AsFloat)
            : Quaternion.Identity;
        effect.SetIntialTransform(pos, rotation);
        return effect;
    }

    /// <summary>
    /// Selects by configuration id together with the tag given to PlaySceneEffect; the overload
    /// below takes the object id of a single played effect instead.
    /// </summary>
    public void RemoveSceneEffect(int effectConfigId, int sceneEffectTagId) => mEffectCom?.RemoveSceneEffect(effectConfigId, sceneEffectTagId);

    public void RemoveSceneEffect(long effectObjId) => mEffectCom?.RemoveById(effectObjId);

    /// <summary>Only one marker shows: the last one is stopped before the new one is played.</summary>
    public void OnTouchGround(Vector3 position)
    {
        if (mTouchEffectId > 0)
        {
            mEffectCom?.RemoveById(mTouchEffectId);
        }
        // The marker is played from the cache, without load waiting and with tag 0. A null result
        // leaves the recorded id as it was.
        var effect = PlaySceneEffect(TOUCH_EFFECT, position, true, false, 0);
        if (effect != null)
        {
            mTouchEffectId = effect.id;
        }
    }

    /// <summary>Stops the marker; its id stays recorded, so the next touch stops it once more.</summary>
    public void OnTouchStop()
    {
        if (mTouchEffectId > 0)
        {
            mEffectCom?.RemoveById(mTouchEffectId);
        }
    }

    /// <summary>
    /// Slows (or speeds) the game's time; after the seconds of real time, when above 0, it goes back to 1. A scale
    /// of 0 is refused. Each pending timer resets the scale when it fires.
    /// </summary>
    public void EnableBulletTime(float seconds, float timeScale)
    {
        if (timeScale == 0f)
        {
            return;
        }
        SetTimeScale(timeScale);
        // With seconds at 0 or below no timer is made, and the scale holds until something else
        // sets it. Overlapping calls do not extend each other: 5 seconds started at 0 and 2
        // seconds started at 1 bring time back to 1 at second 3.
        if (seconds > 0f && TweenManager.Instance.CreateTween(TweenType.Sequence) is SequenceTween sequence)
        {
            sequence.AppendInterval(seconds);
            sequence.AppendCallback(mDelegateOnBulletTimeFinish, null);
            TweenManager.Instance.ExecuteTween(sequence);
        }
    }

    public void OnBulletTime(float seconds, float timeScale) => EnableBulletTime(seconds, timeScale);

    /// <summary>
    /// Sets the engine's global scale directly, so a 0, which EnableBulletTime turns away, is
    /// applied here.
    /// </summary>
    public void SetTimeScale(float scale) => Time.TimeScale = scale;

    public RenderTexture? GetRenderTexture() => mScreenEffect?.GetRenderTexture();

    public void SetCustomScreenEffect(bool enable, bool hideMainCamera) => mScreenEffect?.SetCustomEnable(enable, hideMainCamera);

    public void DisableImageEffect() => mScreenEffect?.DisableImageEffect();

    public void EnableWhiteScreen(float seconds)
    {
        // The white look is made from brightness 5, contrast 0.5 and saturation 0, so it uses the
        // same screen-effect call as EnableBCS.
        mScreenEffect?.EnableBCS(5f, 0.5f, 0f, false);
        DisableAfter(seconds);
    }

    public void EnableBloom(float seconds, float factor)
    {
        mScreenEffect?.EnableBloom(factor, false);
        DisableAfter(seconds);
    }

    public void EnableBloom(float factor) => mScreenEffect?.EnableBloom(factor, false);

    public void EnableWaterWave(float seconds)
    {
        mScreenEffect?.EnableWaterWave(false);
        DisableAfter(seconds);
    }

    public void EnableWaterWave() => mScreenEffect?.EnableWaterWave(false);

    public void EnableRadialBlur(float sampleDist, float sampleStrength) => mScreenEffect?.EnableRadialBlur(sampleDist, sampleStrength, false);

    public void EnableRadialBlur(float seconds, float sampleDist, float sampleStrength)
    {
    }

    public void EnableHDR(float exposure, float whitePoint) => mScreenEffect?.EnableHDR(exposure, whitePoint, false);

    public void EnableBCS(float brightness, float contrast, float saturation) => mScreenEffect?.EnableBCS(brightness, contrast, saturation, false);

    // The timer is never cancelled: when it fires it switches off whatever full-screen effect is current then.
    private void DisableAfter(float seconds)
    {
        // Zero or negative seconds start no timer, so the effect stays on until it is switched off
        // explicitly: EnableWaterWave(0) acts like the overload without a duration.
        if (seconds <= 0f || TweenManager.Instance.CreateTween(TweenType.Sequence) is not SequenceTween sequence)
        {
            return;
        }
        sequence.AppendInterval(seconds);
        sequence.AppendCallback(mDelegateDisableImageEffect, null);
        TweenManager.Instance.ExecuteTween(sequence);
    }

    private void OnSceneEffect(params object[] args)
    {
        if (args.Length == 0)
        {
            return;
        }
        // Convert.ToInt32 is used because the boxed number may not be an int; a direct unboxing
        // cast would throw on a boxed long or double. A value with no case below is ignored.
        var type = (ScreenEffectType)Convert.ToInt32(args[0]);
        // Index 0 holds the type, so an effect's own values start at 1: the arguments (3, 2, 0.5)
        // mean bloom for 2 seconds with factor 0.5.
        float Arg(int i) => FloatArg(args, i);
        switch (type)
        {
            case ScreenEffectType.None:
                DisableImageEffect();
                break;
            case ScreenEffectType.WhiteScreen:
                EnableWhiteScreen(Arg(1));
                break;
            case ScreenEffectType.Bloom:
                EnableBloom(Arg(1), Arg(2));
                break;
            case ScreenEffectType.WaterWave:
                EnableWaterWave(Arg(1));
                break;
        }
    }

    /// <summary>
    /// A missing, null or non-convertible argument reads as 0, so senders may leave out trailing
    /// values; for a duration, that means no timer. A boxed int 3 comes out as 3f.
    /// </summary>
    private static float FloatArg(object[] args, int index) => args.Length > index && args[index] is IConvertible c ? c.ToSingle(null) : 0f;

    private void OnQualityChange(long quality)
    {
        // Only the screen effect is told the quality level; the reflection just refreshes its
        // render texture.
        mScreenEffect?.UpdateQuality((QualityType)quality);
        mReflectionEffect?.UpdateRenderTexture();
    }

    private void OnScreenSizeChanged()
    {
        mScreenEffect?.UpdateRenderTexture();
        mReflectionEffect?.UpdateRenderTexture();
    }

    private void OnMainCameraUpdated()
    {
        mScreenEffect?.UpdateCamera();
        mReflectionEffect?.UpdateCamera();
    }
}
