/*
 * Redirects a camera into a texture and composes the enabled effects from it. OnBeforeCameraRender
 * picks or makes that texture, the camera draws, and OnAfterCameraRender sets keywords and values
 * on one material and blits. For bloom, ComposeBloom renders a second camera into a small texture,
 * runs it down and optionally back up a chain of temporary textures, and binds the result before
 * the final blit. mIsBlitToScreen, decided before the render, selects the way out. Shaders,
 * materials and the second camera are made on first use and kept.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Composes radial blur, water wave and bloom over what its camera draws in one pass of one shader, chosen by
/// keywords. The camera draws into a texture of this component's (or one handed in); after the camera the result
/// goes to the screen, or back into the handed-in texture when any effect is on. Bloom works on a pre-pass of the
/// objects whose shader is tagged "Bloom", drawn small and halved level by level.
/// </summary>
public class KvPostEffect : Behaviour, ICameraRenderHandler
{
    public const string megaShaderPath = "Shader/Kelvarn/PostEffect/PostEffectMega.shader";
    public const string bloomObjectShaderPath = "Shader/Kelvarn/Scene/Fx/BloomObject.shader";

    public RadialBlurParams radialBlurParams = new RadialBlurParams().Default();
    public WaterWaveParams waterWaveParams = new WaterWaveParams().Default();
    public BloomParams bloomParams = new BloomParams().Default();

    protected Camera? mCamera;
    protected Camera? mPrePassCamera;
    protected RenderTexture? mCameraRT;
    protected readonly Dictionary<PostEffectType, Material> mPostEffectMats = new();
    protected Material? mMegaMat;
    protected float mWaveStartTime;
    /// <summary>
    /// Index 0 is the pre-pass and 1 upwards the levels below it; filled and emptied within one
    /// ComposeBloom call.
    /// </summary>
    protected readonly List<RenderTexture> mBloomTempRTs = new();
    protected Shader? mBloomObjShader;
    /// <summary>
    /// Decided before a render by GetOrCreateCameraRT: true when the camera comes without a live
    /// target texture.
    /// </summary>
    protected bool mIsBlitToScreen = true;
    protected bool mIsExternalRT;
    protected readonly Dictionary<string, int> mShaderProperties = new(StringComparer.Ordinal);
    protected readonly Dictionary<PostEffectType, string> mPostEffectShaderPaths = new()
    {
        [PostEffectType.Bloom] = "Shader/Kelvarn/PostEffect/PostEffectBloom.shader",
    };

    private readonly List<(int Width, int Height)> mLevelSizes = new();

    /// <summary>The texture its camera draws into (null before the first frame).</summary>
    public RenderTexture? cameraRT => mCameraRT;

    public Camera? prePassCamera => mPrePassCamera;

    /// <summary>The composition material (null before the first composed frame).</summary>
    public Material? megaMaterial => mMegaMat;

    public void EnableBloom(bool enable) => bloomParams.enable = enable;

    public void EnableRadialBlur(bool enable) => radialBlurParams.enable = enable;

    /// <summary>Draws into <paramref name="texture"/>, which stays its giver's.</summary>
    public void SetCameraRT(RenderTexture? texture)
    {
        mCameraRT = texture;
        mIsExternalRT = true;
        var camera = CameraOf();
        if (camera != null)
        {
            camera.TargetTexture = texture;
        }
        mIsBlitToScreen = false;
    }

    public void OnBeforeCameraRender(Camera camera)
    {
        GetOrCreateCameraRT();
        camera.TargetTexture = mCameraRT;
        // Looked up again before the next render if loading failed.
        if (mBloomObjShader == null)
        {
            mBloomObjShader = LoadShader(bloomObjectShaderPath);
        }
    }

    public void OnAfterCameraRender(Camera camera)
    {
        if (mBloomObjShader == null || !EngineObject.IsAlive(mCameraRT))
        {
            return;
        }
        var m = GetMegaMaterial();
        if (m == null)
        {
            return;
        }
        var source = mCameraRT!;
        if (radialBlurParams.enable)
        {
            m.EnableKeyword("RADIAL_BLUR");
            m.SetFloat("_RB_SampleDist", radialBlurParams.sampleDist);
            m.SetFloat("_RB_SampleStrength", radialBlurParams.sampleStrength);
        }
        else
        {
            m.DisableKeyword("RADIAL_BLUR");
        }
        if (waterWaveParams.enable)
        {
            // The keyword doubles as a memory of the last frame: it is still off on the first
            // frame with the wave, which then sets the start time. Switching the effect off and on
            // again starts a new wave.
            if (!m.IsKeywordEnabled("WATER_WAVE"))
            {
                m.EnableKeyword("WATER_WAVE");
                mWaveStartTime = GetCurTime();
            }
            var w = waterWaveParams;
            m.SetVector("_WW_StartPos", new Vector4(w.startPos.x, w.startPos.y, 0f, 0f));
            m.SetFloat("_WW_DistanceFactor", w.distanceFactor);
            m.SetFloat("_WW_TimeFactor", w.timeFactor);
            m.SetFloat("_WW_TotalFactor", w.totalFactor);
            m.SetFloat("_WW_WaveWidth", w.waveWidth);
            // The distance the wave has travelled: 0.5 seconds after the start, a waveSpeed of 0.6
            // gives 0.3.
            m.SetFloat("_WW_CurWaveDis", (GetCurTime() - mWaveStartTime) * w.waveSpeed);
        }
        else
        {
            m.DisableKeyword("WATER_WAVE");
        }
        if (bloomParams.enable)
        {
            m.EnableKeyword("BLOOM");
            ComposeBloom(camera, source, m);
        }
        else
        {
            m.DisableKeyword("BLOOM");
        }

        if (mIsBlitToScreen)
        {
            // Clearing the target matters for the next frame: GetOrCreateCameraRT would otherwise
            // take this component's own texture for a handed-in one and stop drawing to the
            // screen. The blit is needed even with no effect on, as the picture is so far only in
            // the texture.
            camera.TargetTexture = null;
            Graphics.Blit(source, null, m, 0);
        }
        else if (IsAnyPostEffectEnabled())
        {
            // A texture cannot be read and written in one draw, so the picture goes out to temp
            // with pass 1 and returns composed by pass 0.
            var temp = CommonHelper.GetTemporaryRenderTexture(source.Width, source.Height, 0, source.Format);
            Graphics.Blit(source, temp, m, 1);
            Graphics.Blit(temp, source, m, 0);
            RenderTexture.ReleaseTemporary(temp);
        }
    }

    private void ComposeBloom(Camera camera, RenderTexture source, Material m)
    {
        var p = bloomParams;
        // With the default scales and iterations, a 1920 x 1080 picture gives a pre-pass of 480 x
        // 270 and levels of 240 x 135 and 120 x 67.
        var (pw, ph) = BloomChainSizes.PrePass(source.Width, source.Height, p.startDownSampleScale);
        var prePass = CommonHelper.GetTemporaryRenderTexture(pw, ph, 16, source.Format);
        // Set globally, since the replacement shader draws with the objects' own materials and no
        // material here could carry the values.
        Shader.SetGlobalTexture("_CameraTex", source);
        Shader.SetGlobalFloat("_BloomBySpecIntensity", p.specIntensity);
        var pre = GetPrePassCamera(camera);
        pre.TargetTexture = prePass;
        pre.SetReplacementShader(mBloomObjShader, "Bloom");
        pre.Render();
        // The camera is kept for later frames, so it must not hold on to the replacement shader or
        // to a temporary texture that is released below.
        pre.ResetReplacementShader();
        pre.TargetTexture = null;

        mBloomTempRTs.Clear();
        mBloomTempRTs.Add(prePass);
        BloomChainSizes.Levels(pw, ph, p.iterations, p.downSampleScale, mLevelSizes);
        foreach (var (w, h) in mLevelSizes)
        {
            mBloomTempRTs.Add(CommonHelper.GetTemporaryRenderTexture(w, h, 0, prePass.Format));
        }
        // The number of levels below the pre-pass, which is less than iterations when the sizes
        // fall under 2 pixels.
        var n = mBloomTempRTs.Count - 1;
        Texture result = source;
        var b = GetPostEffectMaterial(PostEffectType.Bloom);
        if (b != null)
        {
            if (p.boxSample)
            {
                b.EnableKeyword("BOXSAMPLE");
            }
            else
            {
                b.DisableKeyword("BOXSAMPLE");
            }
            b.SetFloat("_BloomThreshold", p.threshold);
            if (n >= 1)
            {
                // Pass 0 runs once, from the pre-pass into the first level; pass 1 carries on from
                // level to level.
                Graphics.Blit(prePass, mBloomTempRTs[1], b, 0);
                for (var k = 2; k <= n; k++)
                {
                    Graphics.Blit(mBloomTempRTs[k - 1], mBloomTempRTs[k], b, 1);
                }
                result = mBloomTempRTs[n];
                if (p.upSample && n >= 2)
                {
                    // Back up the chain, drawing into the larger levels: with 3 levels, 3 goes
                    // into 2 and 2 into 1, and level 1 is the result. A single level has nothing
                    // to climb to.
                    for (var k = n; k >= 2; k--)
                    {
                        Graphics.Blit(mBloomTempRTs[k], mBloomTempRTs[k - 1], b, 2);
                    }
                    result = mBloomTempRTs[1];
                }
            }
        }
        m.SetFloat("_BloomIntensity", p.intensity);
        m.SetTexture("_BloomTex", result);
        foreach (var t in mBloomTempRTs)
        {
            RenderTexture.ReleaseTemporary(t);
        }
        mBloomTempRTs.Clear();
    }

    protected override void OnDisabled()
    {
        // A handed-in texture belongs to its giver, who may still be using it.
        if (mIsExternalRT || !mIsBlitToScreen)
        {
            return;
        }
        DestroyCameraRT();
    }

    protected override void OnDestroying() => DestroyPrePassCamera();

    private Camera? CameraOf()
    {
        if (mCamera == null)
        {
            mCamera = GetComponent<Camera>();
        }
        return mCamera;
    }

    private void GetOrCreateCameraRT()
    {
        var camera = CameraOf();
        if (camera == null)
        {
            return;
        }
        if (!EngineObject.IsAlive(camera.TargetTexture))
        {
            if (!EngineObject.IsAlive(mCameraRT))
            {
                mCameraRT = new RenderTexture(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 16, RenderTextureFormat.ARGB32)
                {
                    Name = string.Format("PostEffect RT({0})", GameObject.Name),
                };
            }
            mIsBlitToScreen = true;
        }
        else
        {
            // The camera already has a target: it is adopted, not owned, and the result goes back
            // into it.
            mCameraRT = camera.TargetTexture;
            mIsBlitToScreen = false;
        }
    }

    private Camera GetPrePassCamera(Camera camera) => PrePassCamera.Get(camera, ref mPrePassCamera, placeEveryCall: true);

    private Material? GetMegaMaterial()
    {
        if (mMegaMat == null)
        {
            var shader = LoadShader(megaShaderPath);
            if (shader != null)
            {
                mMegaMat = new Material(shader) { Name = "PostEffectMega" };
            }
        }
        return mMegaMat;
    }

    private Material? GetPostEffectMaterial(PostEffectType type)
    {
        // A failed load is not stored, so the next call tries again; a type without an entry in
        // mPostEffectShaderPaths gives null as well.
        if (mPostEffectMats.TryGetValue(type, out var mat) && mat != null)
        {
            return mat;
        }
        var shader = LoadShader(type);
        if (shader == null)
        {
            return null;
        }
        mat = new Material(shader) { Name = "PostEffect " + type };
        mPostEffectMats[type] = mat;
        return mat;
    }

    private static Shader? LoadShader(string path) => EffectShaders.Load(path);

    private Shader? LoadShader(PostEffectType type) => mPostEffectShaderPaths.TryGetValue(type, out var path) ? LoadShader(path) : null;

    protected int GetShaderPropertyId(string name)
    {
        if (!mShaderProperties.TryGetValue(name, out var id))
        {
            id = Shader.PropertyToId(name);
            mShaderProperties[name] = id;
        }
        return id;
    }

    protected static float GetCurTime() => Time.FrameTime;

    public bool IsAnyPostEffectEnabled() => radialBlurParams.enable || waterWaveParams.enable || bloomParams.enable;

    private void DestroyCameraRT()
    {
        var camera = CameraOf();
        // Detached first, so the camera is not left drawing into a destroyed texture; a target set
        // by someone else stays.
        if (camera != null && ReferenceEquals(camera.TargetTexture, mCameraRT))
        {
            camera.TargetTexture = null;
        }
        if (EngineObject.IsAlive(mCameraRT))
        {
            mCameraRT!.Release();
            EngineObject.Destroy(mCameraRT);
        }
        mCameraRT = null;
    }

    private void DestroyPrePassCamera()
    {
        if (EngineObject.IsAlive(mPrePassCamera))
        {
            // Removes the whole game object that carries the camera, not just the component.
            EngineObject.DestroyImmediate(mPrePassCamera!.GameObject);
        }
        mPrePassCamera = null;
    }
}
