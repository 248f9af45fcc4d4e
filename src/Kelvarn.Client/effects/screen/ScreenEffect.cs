using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

/// <summary>
/// The scene's full-screen image effects. The main camera draws into a render texture sized for the quality and
/// the screen's density; an effect camera, loaded once, draws that texture to the screen through a cover quad
/// whose material carries the current effect's shader. With no effect and a full-size texture the effect camera
/// is off and the main camera draws straight to the screen.
/// </summary>
public partial class ScreenEffect
{
    public const string EffectCameraPath = "Prefab/EffectNewNeed/General/image_effect_camera.prefab";
    public const string RenderTextureName = "ScreenEffect RT";
    public const string CoverMaterialName = "ScreenEffect";
    public const string UICameraName = "UICamera";

    public enum EffectCameraLoadingState
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
    }

    /// <summary>Loads the effect camera and calls back on the main thread (tests hand one in); null loads it through the resource loader.</summary>
    public static Action<string, Action<GameObject?>>? effectCameraLoader;

    /// <summary>The screen's density (tests set one); null asks the screen.</summary>
    public static Func<float>? deviceDpiOverride;

    protected RenderTexture? mRenderTexture;
    protected EffectCameraLoadingState mCameraGOLoadState;
    protected GameObject? mCameraGO;
    protected Renderer? mCoverRenderer;
    protected Shader? mRadialBlurShader;
    protected Shader? mDummyShader;
    protected Shader? mGrayScaleShader;
    protected Shader? mBCSShader;
    protected Shader? mBrightRadialBlurShader;
    protected Shader? mHDRShader;
    protected Shader? mPixelateShader;
    protected bool mAffectUI;
    protected Camera? mUiCamera;
    protected ScreenEffectType mCurType;
    protected bool mCustomEnable;
    protected int mPreCullingMask;
    protected bool mHideMainCamera;
    protected readonly List<MaterialTween> mMatTweens = new();
    protected readonly List<string> mTweenMatParams = new();
    protected readonly Dictionary<ScreenEffectType, Behaviour> mEffectScripts = new();
    protected QualityType mCurQuality;
    protected int mCurScreenWidth;
    protected int mCurScreenHeight;

    public ScreenEffect()
    {
        mCurQuality = EffectPerform.Quality();
        mCurScreenWidth = Screen.Width;
        mCurScreenHeight = Screen.Height;
        CreateRenderTexture(mCurQuality);
        mRadialBlurShader = EffectShaders.Load(ResourceDefine.imageEffectRadialBlurShader);
        mDummyShader = EffectShaders.Load(ResourceDefine.imageEffectNoneShader);
        mGrayScaleShader = EffectShaders.Load(ResourceDefine.imageEffectGrayScaleShader);
        mBCSShader = EffectShaders.Load(ResourceDefine.imageEffectBCSShader);
        mBrightRadialBlurShader = EffectShaders.Load(ResourceDefine.imageEffectBrightRadialBlurShader);
        mHDRShader = EffectShaders.Load(ResourceDefine.imageEffectHDRShader);
        mPixelateShader = EffectShaders.Load(ResourceDefine.imageEffectPixelateShader);
        mCurType = ScreenEffectType.None;
    }

    public ScreenEffectType CurType => mCurType;

    public EffectCameraLoadingState cameraLoadState => mCameraGOLoadState;

    public GameObject? effectCamera => mCameraGO;

    public IReadOnlyList<string> fadeProperties => mTweenMatParams;

    public void UpdateQuality(QualityType quality)
    {
        mCurQuality = quality;
        CreateRenderTexture(quality);
    }

    public void UpdateRenderTexture() => CreateRenderTexture(mCurQuality);

    public void UpdateCamera() => UpdateEffectMaterial(mCurType);

    public void OnRenderTextureUpdated() => UpdateEffectMaterial(mCurType);

    public void Init()
    {
        var ui = GameObject.Find(UICameraName);
        mUiCamera = ui != null ? ui.GetComponent<Camera>() : null;
        UpdateEffectMaterial(mCurType);
    }

    public void Uninit() => mEffectScripts.Clear();

    public void Loop()
    {
        if (Screen.Width != mCurScreenWidth || Screen.Height != mCurScreenHeight)
        {
            CreateRenderTexture(mCurQuality);
        }
    }

    public void Clear()
    {
        SetCustomEnable(false, false);
        if (mCurType != ScreenEffectType.None)
        {
            UpdateEffectMaterial(ScreenEffectType.None);
        }
        ReleaseRenderTexture();
        ClearEffectCamera();
        ClearMatTween();
    }

    public void SetCustomEnable(bool enable, bool hideMainCamera)
    {
        mCustomEnable = enable;
        if (enable)
        {
            KvCoroutine.Execute(HideMainCameraAtFrameEnd());
        }
        else
        {
            mHideMainCamera = false;
            RestoreCullingMask();
        }
        UpdateEffectMaterial(mCurType);
    }

    private System.Collections.IEnumerator HideMainCameraAtFrameEnd()
    {
        yield return WaitEndOfFrame.Instance;
        if (mCustomEnable)
        {
            mHideMainCamera = true;
            SaveAndSetCullingMask(0);
        }
    }

    public void DisableImageEffect()
    {
        if (mCurType != ScreenEffectType.None)
        {
            UpdateEffectMaterial(ScreenEffectType.None);
        }
    }

    public RenderTexture? GetRenderTexture() => mRenderTexture;

    public (int Width, int Height) GetRenderTextureSize(QualityType quality) =>
        ScreenEffectSize.Compute(quality, Screen.Width, Screen.Height, GetDeviceDPI(), PerformSizeSettings.Instance);

    /// <summary>
    /// The screen's density: on Android the mean of the display metrics' two densities from the Java side, elsewhere
    /// (or when the Java side cannot tell) the screen's reported density, 300 when it reports none.
    /// </summary>
    public static float GetDeviceDPI()
    {
        if (deviceDpiOverride != null)
        {
            return Positive(deviceDpiOverride());
        }
        if (Application.Platform == RuntimePlatform.Android && PlatformSettings.JavaBridge is { } bridge && AndroidDpi(bridge) is { } android)
        {
            return Positive(android);
        }
        return Positive(Screen.Dpi);
    }

    private static float Positive(float dpi) => dpi > 0f ? dpi : 300f;

    private static float? AndroidDpi(IJavaBridge bridge)
    {
        try
        {
            var manager = bridge.Call(bridge.GetCurrentActivity(), "getWindowManager");
            var display = manager is null ? null : bridge.Call(manager, "getDefaultDisplay");
            if (display is null)
            {
                return null;
            }
            var metrics = bridge.New("android.util.DisplayMetrics");
            bridge.Call(display, "getMetrics", metrics);
            var x = Convert.ToSingle(bridge.GetField(metrics, "xdpi"), System.Globalization.CultureInfo.InvariantCulture);
            var y = Convert.ToSingle(bridge.GetField(metrics, "ydpi"), System.Globalization.CultureInfo.InvariantCulture);
            return (x + y) / 2f;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException)
        {
            LogHelper.Warning("the display density could not be read from the Java side: " + e.Message);
            return null;
        }
    }

    protected void CreateRenderTexture(QualityType quality)
    {
        mCurScreenWidth = Screen.Width;
        mCurScreenHeight = Screen.Height;
        // A minimised window has no size to draw at: keep the texture until it comes back.
        if (mCurScreenWidth <= 0 || mCurScreenHeight <= 0)
        {
            return;
        }
        var (width, height) = GetRenderTextureSize(quality);
        if (width <= 0 || height <= 0)
        {
            return;
        }
        if (mRenderTexture != null && mRenderTexture.Width == width && mRenderTexture.Height == height)
        {
            return;
        }
        ReleaseRenderTexture();
        mRenderTexture = new RenderTexture(width, height, 24, RenderTextureFormat.ARGB32) { Name = RenderTextureName };
        mRenderTexture.Create();
        UpdateEffectMaterial(mCurType);
    }

    // Taken off the main camera first, so it never draws into a destroyed texture.
    private void ReleaseRenderTexture()
    {
        if (mRenderTexture == null)
        {
            return;
        }
        var main = GlobalContext.mainCamera;
        if (main != null && ReferenceEquals(main.TargetTexture, mRenderTexture))
        {
            main.TargetTexture = null;
        }
        mRenderTexture.Release();
        EngineObject.DestroyImmediate(mRenderTexture);
        mRenderTexture = null;
    }
}
