using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Bloom for a camera that draws models into a texture for the UI: the bright parts, blurred, are added back where
/// the camera's bloom-tagged objects lie (a mask drawn by a pre-pass camera with the mask shader).
/// </summary>
public sealed class UIBloomEffect : PostEffect
{
    public const string bloomObjectShaderPath = "Shader/Kelvarn/Scene/Fx/BloomShadeTex.shader";

    /// <summary>
    /// Loads the mask shader and calls back when it has arrived; the shader registry answers at once, a test may
    /// answer later.
    /// </summary>
    public static Action<string, Action<Shader?>> maskShaderLoader = (path, done) => done(EffectShaders.Load(path));

    public int iterations = 3;
    public float blurSpread = 0.3f;
    public int downSample = 1;
    public float luminanceThreshold = 0.8f;
    public Color bloomColor = new(1f, 1f, 1f, 1f);

    private Camera? mCamera;
    private Camera? mPrePassCamera;
    private Shader? mBloomObjShader;
    private bool mMaskShaderRequested;

    public UIBloomEffect() => ShaderPath = ResourceDefine.postEffectUIBloomShader;

    public Camera? prePassCamera => mPrePassCamera;

    protected override void Start()
    {
        base.Start();
        mCamera = GetComponent<Camera>();
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (mBloomObjShader == null)
        {
            if (!mMaskShaderRequested)
            {
                mMaskShaderRequested = true;
                maskShaderLoader(bloomObjectShaderPath, shader => mBloomObjShader = shader);
            }
            if (mBloomObjShader == null)
            {
                // Until the mask shader is here the view shows unbloomed rather than not at all.
                Graphics.Blit(source, destination);
                return;
            }
        }
        if (mCamera == null)
        {
            mCamera = GetComponent<Camera>();
        }
        var camera = mCamera;
        if (camera == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var width = Math.Max(1, source.Width >> downSample);
        var height = Math.Max(1, source.Height >> downSample);
        var first = CommonHelper.GetTemporaryRenderTexture(width, height, 0);
        var second = RenderTexture.GetTemporary(width, height, 0);
        mat.SetFloat("_LuminanceThreshold", luminanceThreshold);
        Graphics.Blit(source, first, mat, 0);
        for (var i = 0; i < iterations; i++)
        {
            BlurRound(mat, 1, first, second, 1f + i * blurSpread);
        }
        mat.SetColor("_BloomColor", bloomColor);
        mat.SetTexture("_BlurTex", first);

        var mask = CommonHelper.GetTemporaryRenderTexture(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 16, RenderTextureFormat.ARGB32);
        var pre = PrePassCamera.Get(camera, ref mPrePassCamera, placeEveryCall: false);
        pre.TargetTexture = mask;
        pre.SetReplacementShader(mBloomObjShader, "Bloom");
        pre.Render();
        pre.ResetReplacementShader();
        pre.TargetTexture = null;
        mat.SetTexture("_MaskTex", mask);

        Graphics.Blit(source, destination, mat, 2);
        RenderTexture.ReleaseTemporary(first);
        RenderTexture.ReleaseTemporary(second);
        RenderTexture.ReleaseTemporary(mask);
    }
}
