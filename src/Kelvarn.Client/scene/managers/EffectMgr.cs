using Kelvarn.Effect;

namespace Kelvarn.Game;

/// <summary>
/// The scene's full-screen effect and planar reflection: made on init, brought up to date on quality, screen-size
/// and main-camera changes, switched by scene events. Scene world effects, the touch marker and bullet time are not
/// kept here yet.
/// </summary>
public sealed class EffectMgr : BaseMgr
{
    /// <summary>The type argument of the scene-effect event and of the script call that raises it.</summary>
    public enum ScreenEffectType
    {
        None = 0,
        WhiteScreen = 1,
        RadialBlur = 2,
        Bloom = 3,
        WaterWave = 4,
    }

    private ScreenEffect? mScreenEffect;
    private ReflectionEffect? mReflectionEffect;
    private readonly ParamsDelegate mDelegateDisableImageEffect;
    private readonly ParamsDelegate mOnWhiteScreen;
    private readonly ParamsDelegate mOnRadialBlur;
    private readonly ParamsDelegate mOnSceneEffect;
    private readonly ParamsDelegate mOnEnableReflectionTex;
    private readonly ParamsDelegate mOnReflectionTexOffset;
    private readonly OneDelegate<long> mOnQualityChange;
    private readonly ParamsDelegate mOnScreenSizeChanged;
    private readonly ParamsDelegate mOnMainCameraUpdated;

    public EffectMgr(SceneManager owner)
        : base(owner, nameof(EffectMgr))
    {
        mDelegateDisableImageEffect = _ => DisableImageEffect();
        mOnWhiteScreen = args => EnableWhiteScreen(FloatArg(args, 0));
        mOnRadialBlur = _ => { };
        mOnSceneEffect = OnSceneEffect;
        mOnEnableReflectionTex = args => mReflectionEffect?.EnableRlectionTex(args.Length > 0 && Convert.ToBoolean(args[0]));
        mOnReflectionTexOffset = args => mReflectionEffect?.ChangeOffset(FloatArg(args, 0));
        mOnQualityChange = OnQualityChange;
        mOnScreenSizeChanged = _ => OnScreenSizeChanged();
        mOnMainCameraUpdated = _ => OnMainCameraUpdated();
    }

    public ScreenEffect? screenEffect => mScreenEffect;

    public ReflectionEffect? reflectionEffect => mReflectionEffect;

    public override void OnInit()
    {
        mScreenEffect = new ScreenEffect();
        mReflectionEffect = new ReflectionEffect();
        mReflectionEffect.Init();
        var hub = sceneMgr;
        if (hub != null)
        {
            hub.AddEvent(MgrEvent.OnWhiteScreen, mOnWhiteScreen);
            hub.AddEvent(MgrEvent.OnRadialBlur, mOnRadialBlur);
            hub.AddEvent(MgrEvent.OnSceneEffect, mOnSceneEffect);
            hub.AddEvent(MgrEvent.OnEnableReflectionTex, mOnEnableReflectionTex);
            hub.AddEvent(MgrEvent.OnReflectionTexOffset, mOnReflectionTexOffset);
        }
        EventDispatcher.Instance.Register(KvEventType.OnQualityyChange, mOnQualityChange);
        EventDispatcher.Instance.Register(KvEventType.OnMainCameraUpdated, mOnMainCameraUpdated);
        EventDispatcher.Instance.Register(KvEventType.OnScreenSizeChanged, mOnScreenSizeChanged);
    }

    public override void OnUninit()
    {
        var hub = sceneMgr;
        if (hub != null)
        {
            hub.RemoveEvent(MgrEvent.OnWhiteScreen, mOnWhiteScreen);
            hub.RemoveEvent(MgrEvent.OnRadialBlur, mOnRadialBlur);
            hub.RemoveEvent(MgrEvent.OnSceneEffect, mOnSceneEffect);
            hub.RemoveEvent(MgrEvent.OnEnableReflectionTex, mOnEnableReflectionTex);
            hub.RemoveEvent(MgrEvent.OnReflectionTexOffset, mOnReflectionTexOffset);
        }
        EventDispatcher.Instance.UnRegister(KvEventType.OnQualityyChange, mOnQualityChange);
        EventDispatcher.Instance.UnRegister(KvEventType.OnMainCameraUpdated, mOnMainCameraUpdated);
        EventDispatcher.Instance.UnRegister(KvEventType.OnScreenSizeChanged, mOnScreenSizeChanged);
        Clear(true);
        mScreenEffect?.Uninit();
        mScreenEffect = null;
        mReflectionEffect?.Uninit();
    }

    public override void OnBefore() => Clear(false);

    public override void OnAfter()
    {
        mScreenEffect?.Init();
        mReflectionEffect?.Init();
    }

    public override void OnLateLoop() => mReflectionEffect?.OnLateLoop();

    /// <summary>Switches the effects off; the full-screen effect only when asked, so it can outlive a scene change.</summary>
    public void Clear(bool clearScreenEffect)
    {
        if (clearScreenEffect)
        {
            mScreenEffect?.Clear();
        }
        mReflectionEffect?.Clear();
    }

    public Engine.RenderTexture? GetRenderTexture() => mScreenEffect?.GetRenderTexture();

    public void SetCustomScreenEffect(bool enable, bool hideMainCamera) => mScreenEffect?.SetCustomEnable(enable, hideMainCamera);

    public void DisableImageEffect() => mScreenEffect?.DisableImageEffect();

    public void EnableWhiteScreen(float seconds)
    {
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
        var type = (ScreenEffectType)Convert.ToInt32(args[0]);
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

    private static float FloatArg(object[] args, int index) => args.Length > index && args[index] is IConvertible c ? c.ToSingle(null) : 0f;

    private void OnQualityChange(long quality)
    {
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
