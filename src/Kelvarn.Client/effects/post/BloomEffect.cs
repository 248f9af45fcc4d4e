/*
 * Filters the camera picture into a blurred layer of its bright parts and combines the two. Start
 * publishes this instance's settings to the static fields and OnFrame copies them back, so a
 * run-time change has to go through the statics or be followed by Share. OnRenderImage works on
 * two temporary textures and gives both back after the last blit.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>Bloom over the whole picture: bright parts above a threshold, blurred, added back.</summary>
public sealed class BloomEffect : PostEffect
{
    // Shared by every instance, so one tuned at run time tunes them all.
    public static int ChangeValue;
    public static Color ChangeValue2;
    public static Color ChangeValue3;
    public static float ChangeValue4;

    public int DownSampleNum = 5;
    public Color ColorThreshold = new(0f, 0f, 0f, 1f);
    public Color BloomColor = new(1f, 1f, 1f, 1f);
    public float BloomFactor = 0.5f;
    public int SamplerScale = 1;

    public BloomEffect() => ShaderPath = "Shader/Kelvarn/PostEffect/BloomEffect.shader";

    protected override void Start()
    {
        base.Start();
        Share();
    }

    public void Share()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = ColorThreshold;
        ChangeValue3 = BloomColor;
        ChangeValue4 = BloomFactor;
    }

    protected override void OnFrame()
    {
        DownSampleNum = ChangeValue;
        ColorThreshold = ChangeValue2;
        BloomColor = ChangeValue3;
        BloomFactor = ChangeValue4;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null)
        {
            // Without a material the picture still has to reach the destination, so it is copied
            // unchanged.
            Graphics.Blit(source, destination);
            return;
        }
        var a = Temporary(source, DownSampleNum, source.Format);
        var b = Temporary(source, DownSampleNum, source.Format);
        Graphics.Blit(source, a);
        mat.SetColor("_colorThreshold", ColorThreshold);
        Graphics.Blit(a, b, mat, 0);
        // The bright parts are in b by now, so a is free to serve as the second blur buffer; the
        // result is read from b.
        BlurRound(mat, 1, b, a, SamplerScale);
        mat.SetTexture("_BlurTex", b);
        mat.SetColor("_bloomColor", BloomColor);
        mat.SetFloat("_bloomFactor", BloomFactor);
        Graphics.Blit(source, destination, mat, 2);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
