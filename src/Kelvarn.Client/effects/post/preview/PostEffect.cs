/*
 * Applies up to two shader passes to the camera image, depending on two switches. OnStarted makes
 * a material for each pass, or disables the component where image effects are unsupported.
 * OnCameraImage reads the switches and settings anew for each image, so edits show at once, and
 * falls back to a plain copy when no pass can run. OnDestroying frees the materials.
 */
using Kelvarn.Engine;

/// <summary>
/// A preview for authoring scenes, on a camera: brightness, contrast and saturation, then a radial blur, each
/// switched on its own; with both on, the first draws into a temporary texture the second reads.
/// </summary>
public sealed class PostEffect : Behaviour, ICameraImagePass
{
    public const string BcsShaderName = "Kelvarn/ImageEffect/EditorBCS";
    public const string RadialBlurShaderName = "Kelvarn/ImageEffect/EditorRadialBlur";

    public PostEffectPhase mEndPhase;
    public bool enableBCS;
    public bool enableRadialBlur;
    public Material? mMaterialBCS;
    public Material? mMaterialRadialBlur;
    public float brightness = 1f;
    public float contrast = 1f;
    public float saturation = 1f;
    public float sampleDist = 0.6f;
    public float sampleStrength = 2f;

    protected override void OnStarted()
    {
        if (!SystemInfo.SupportsImageEffects)
        {
            Enabled = false;
            return;
        }
        mMaterialBCS = Make(BcsShaderName);
        mMaterialRadialBlur = Make(RadialBlurShaderName);
    }

    /// <summary>
    /// Gives null when no living shader is found under the name; OnCameraImage then leaves that
    /// step out.
    /// </summary>
    private static Material? Make(string shaderName) =>
        EngineObject.Alive(Shader.Find(shaderName)) is { } shader ? new Material(shader) { Name = shaderName } : null;

    public void OnCameraImage(RenderTexture source, RenderTexture destination)
    {
        // Radial blur is tested first because it runs last when both are on. Only the switches
        // count here, not the materials.
        mEndPhase = enableRadialBlur ? PostEffectPhase.RadialBlur : enableBCS ? PostEffectPhase.BCS : PostEffectPhase.None;
        // From here on null means either switched off or without a material, and both cases are
        // handled alike.
        var bcs = enableBCS ? mMaterialBCS : null;
        var blur = enableRadialBlur ? mMaterialRadialBlur : null;
        if (bcs != null)
        {
            bcs.SetFloat("_Brightness", brightness);
            bcs.SetFloat("_Contrast", contrast);
            bcs.SetFloat("_Saturation", saturation);
        }
        if (blur != null)
        {
            blur.SetFloat("_SampleDist", sampleDist);
            blur.SetFloat("_SampleStrength", sampleStrength);
        }
        if (bcs != null && blur != null)
        {
            var temp = RenderTexture.GetTemporary(source.Width, source.Height, 0);
            Graphics.Blit(source, temp, bcs, 0);
            Graphics.Blit(temp, destination, blur, 0);
            RenderTexture.ReleaseTemporary(temp);
            return;
        }
        // At most one of the two is set here, since the case with both has already returned.
        var one = bcs != null ? bcs : blur;
        if (one != null)
        {
            Graphics.Blit(source, destination, one, 0);
            return;
        }
        Graphics.Blit(source, destination);
    }

    protected override void OnDestroying()
    {
        // The materials are made at run time, so they have to be destroyed along with the
        // component.
        if (mMaterialBCS != null)
        {
            EngineObject.Destroy(mMaterialBCS);
        }
        if (mMaterialRadialBlur != null)
        {
            EngineObject.Destroy(mMaterialRadialBlur);
        }
    }
}
