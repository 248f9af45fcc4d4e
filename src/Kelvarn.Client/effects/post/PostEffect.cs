using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>Base of the classic image effects: a source-to-destination pass after the camera has drawn, on one shader.</summary>
public abstract class PostEffect : Behaviour, ICameraImagePass
{
    public string ShaderPath = string.Empty;
    public Shader? CurShader;
    public Material? CurMaterial;

    /// <summary>Made once from <see cref="CurShader"/>; null while there is no shader.</summary>
    protected Material? material
    {
        get
        {
            if (CurMaterial == null && CurShader != null)
            {
                CurMaterial = new Material(CurShader) { Name = GetType().Name };
            }
            return CurMaterial;
        }
    }

    protected override void OnStarted() => Start();

    protected virtual void Start() => CurShader = EffectShaders.Load(ShaderPath);

    public void OnCameraImage(RenderTexture source, RenderTexture destination) => OnRenderImage(source, destination);

    /// <summary>A plain copy unless a family member does more.</summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);

    protected override void OnDisabled()
    {
        if (CurMaterial != null)
        {
            EngineObject.DestroyImmediate(CurMaterial);
        }
        CurMaterial = null;
    }

    /// <summary>One round of a two-way blur: down the columns into the scratch texture, then along the rows back.</summary>
    protected static void BlurRound(Material mat, int pass, RenderTexture target, RenderTexture scratch, float spread)
    {
        mat.SetVector("_offsets", new Vector4(0f, spread, 0f, 0f));
        Graphics.Blit(target, scratch, mat, pass);
        mat.SetVector("_offsets", new Vector4(spread, 0f, 0f, 0f));
        Graphics.Blit(scratch, target, mat, pass);
    }

    protected static RenderTexture Temporary(RenderTexture source, int shift, RenderTextureFormat format) =>
        CommonHelper.GetTemporaryRenderTexture(Math.Max(1, source.Width >> shift), Math.Max(1, source.Height >> shift), 0, format);
}
