/*
 * Blurs the camera image through a smaller temporary copy, driven by static values that all
 * instances share. Start loads the shader and publishes the instance's fields to the statics.
 * OnFrame then copies the statics back, so a field edited directly lasts only if Share follows
 * before the next frame.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>A blur streaking out from the screen's centre, drawn at a reduced size.</summary>
public sealed class RadialBlurEffect : PostEffect
{
    public static int ChangeValue;
    public static float ChangeValue2;
    public static float ChangeValue3;

    public int DownSampleNum = 1;
    public float SampleDist = 0.5f;
    public float SampleStrength = 3f;

    public RadialBlurEffect() => ShaderPath = "Shader/Kelvarn/ImageEffect/RadialBlur.shader";

    protected override void Start()
    {
        base.Start();
        Share();
    }

    public void Share()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = SampleDist;
        ChangeValue3 = SampleStrength;
    }

    protected override void OnFrame()
    {
        DownSampleNum = ChangeValue;
        SampleDist = ChangeValue2;
        SampleStrength = ChangeValue3;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        // A zero distance or strength switches the blur off, and the image is copied at full size.
        if (mat == null || SampleDist == 0f || SampleStrength == 0f)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetFloat("_SampleDist", SampleDist);
        mat.SetFloat("_SampleStrength", SampleStrength);
        // Each step of the shift halves both sides: with 1, a 1920x1080 source becomes 960x540.
        var temp = Temporary(source, DownSampleNum, RenderTextureFormat.Default);
        Graphics.Blit(source, temp);
        Graphics.Blit(temp, destination, mat, 0);
        RenderTexture.ReleaseTemporary(temp);
    }
}
