/*
 * Blurs a reduced copy of the camera image and stretches the result over the destination. Start
 * loads the shader and publishes three settings to statics that all instances share. OnFrame reads
 * them back, so a direct field edit lasts only if Share follows. Brightness stays per instance.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>A fast separable blur over a reduced copy, a few iterations wide.</summary>
public sealed class RapidBlurEffect : PostEffect
{
    public static int ChangeValue;
    public static float ChangeValue2;
    public static int ChangeValue3;

    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;
    public float Brightness = 1f;

    public RapidBlurEffect() => ShaderPath = "Shader/Kelvarn/PostEffect/RapidBlurEffect.shader";

    protected override void Start()
    {
        base.Start();
        Share();
    }

    public void Share()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
    }

    protected override void OnFrame()
    {
        DownSampleNum = ChangeValue;
        BlurSpreadSize = ChangeValue2;
        BlurIterations = ChangeValue3;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Scales the spread to the reduced size: with 2 the factor is 1/4, so a spread of 3
        // becomes 0.75 and three iterations use 0.75, 1.75 and 2.75.
        var f = 1f / (1 << DownSampleNum);
        mat.SetFloat("_DownSampleValue", BlurSpreadSize * f);
        var a = Temporary(source, DownSampleNum, source.Format);
        var b = Temporary(source, DownSampleNum, source.Format);
        Graphics.Blit(source, a, mat, 0);
        for (var i = 0; i < BlurIterations; i++)
        {
            mat.SetFloat("_DownSampleValue", BlurSpreadSize * f + i);
            // Resets the value left by the previous round, so that Brightness reaches only pass 2.
            mat.SetFloat("_Brightness", 1f);
            Graphics.Blit(a, b, mat, 1);
            mat.SetFloat("_Brightness", Brightness);
            // Each round ends in a, which therefore holds the result even with no iterations.
            Graphics.Blit(b, a, mat, 2);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
