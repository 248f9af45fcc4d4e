/*
 * Runs the preview's PostEffect on a headless camera with each combination of its two switches and
 * checks which materials draw, in what order, and which phase ends the chain. The switches and
 * values are set before the host steps, and the blits and materials are read afterwards.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>The authoring preview's post-effect: brightness-contrast-saturation and radial blur, alone or chained.</summary>
[Collection("Engine")]
public class PreviewPostEffectTests
{
    [Theory]
    [InlineData(false, false, PostEffectPhase.None, "null")]
    [InlineData(true, false, PostEffectPhase.BCS, PostEffect.BcsShaderName)]
    [InlineData(false, true, PostEffectPhase.RadialBlur, PostEffect.RadialBlurShaderName)]
    [InlineData(true, true, PostEffectPhase.RadialBlur, PostEffect.BcsShaderName + " " + PostEffect.RadialBlurShaderName)]
    public void EachSwitchedStepDrawsOnceAndBothChainThroughATemporaryTexture(bool bcs, bool blur, PostEffectPhase phase, string materials)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("cam").AddComponent<Camera>();
        var post = camera.GameObject.AddComponent<PostEffect>();
        post.enableBCS = bcs;
        post.enableRadialBlur = blur;
        post.brightness = 1.5f;
        post.sampleStrength = 3f;
        host.Step();
        host.Step();

        Assert.NotNull(post.mMaterialBCS);
        Assert.NotNull(post.mMaterialRadialBlur);
        // The end phase names the last step that draws, so with both switches on it is RadialBlur.
        Assert.Equal(phase, post.mEndPhase);
        // Drops only blits that have no material and also go to the screen. With both switches off
        // one blit without material to another target remains, which is the "null" in the first
        // row.
        var passes = host.Recorder.Blits.Where(b => b.Material != "null" || b.Target != "screen").ToList();
        Assert.Equal(materials, string.Join(" ", passes.Select(b => b.Material)));
        if (bcs)
        {
            Assert.Equal(1.5f, post.mMaterialBCS!.GetFloat("_Brightness"));
        }
        if (blur)
        {
            Assert.Equal(3f, post.mMaterialRadialBlur!.GetFloat("_SampleStrength"));
        }
        if (bcs && blur)
        {
            // The radial blur reads what the first step wrote.
            Assert.Equal(passes[0].Target, passes[1].Source);
        }
    }
}
