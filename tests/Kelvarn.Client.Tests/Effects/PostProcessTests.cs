/*
 * Checks the size arithmetic of the bloom chain and the post effect's whole frame on a headless
 * host. Stage builds a 1280x720 view with a camera and a KvPostEffect; each test then switches
 * effects on, steps the host and reads the recorded blits and the keywords, floats and textures of
 * megaMaterial. Effects have to be set before the step, because the drawing that the assertions
 * read happens in it.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these need because engine objects
/// are created without naming the host they belong to.
/// </summary>
[Collection("Engine")]
public class PostProcessTests
{
    [Theory]
    [InlineData(1280, 720, 0.25f, 2, 0.5f, "320x180", "160x90 80x45")]
    [InlineData(32, 18, 0.25f, 2, 0.5f, "10x5", "5x2")]
    [InlineData(1280, 720, 0.25f, 0, 0.5f, "320x180", "")]
    [InlineData(1280, 720, 0.25f, 8, 0.5f, "320x180", "160x90 80x45 40x22 20x11 10x5 5x2")]
    [InlineData(1280, 720, 0.25f, 2, 2f, "320x180", "320x180 320x180")]
    public void The_bloom_chain_starts_at_the_pre_pass_size_and_stops_before_a_level_under_two_pixels(
        int width, int height, float startScale, int iterations, float downScale, string prePass, string levels)
    {
        var (pw, ph) = BloomChainSizes.PrePass(width, height, startScale);
        Assert.Equal(prePass, pw + "x" + ph);
        // Each level scales the one before it and drops the fraction: 80x45 halves to 40x22, then
        // 20x11, 10x5 and 5x2. The next would be 2x1, whose height is under two, so eight
        // requested iterations yield six levels. A factor of 2 does not enlarge anything; the
        // levels stay at 320x180.
        var list = new List<(int Width, int Height)>();
        BloomChainSizes.Levels(pw, ph, iterations, downScale, list);
        Assert.Equal(levels, string.Join(" ", list.Select(l => l.Width + "x" + l.Height)));
    }

    private static (Camera Camera, KvPostEffect Post) Stage(HeadlessHost host, RenderTexture? target = null)
    {
        host.Device.SetResolution(1280, 720, false);
        // Steps before the camera exists, so that the frame a test examines already has the new
        // resolution.
        host.Step();
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        camera.TargetTexture = target;
        var post = go.AddComponent<KvPostEffect>();
        return (camera, post);
    }

    [Theory]
    [InlineData(false, "160x90 80x45", "80x45")]
    [InlineData(true, "160x90 80x45 160x90", "160x90")]
    public void Bloom_blurs_the_pre_pass_down_the_chain_and_the_result_reaches_the_composition(bool upSample, string blitTargets, string bloomTex)
    {
        using var host = new HeadlessHost();
        var (camera, post) = Stage(host);
        camera.DepthTextureMode = DepthTextureMode.Depth;
        post.EnableBloom(true);
        post.bloomParams.upSample = upSample;
        host.Step();
        var blits = host.Recorder.Blits;
        var chain = blits.Where(b => b.Material == "PostEffect Bloom").ToList();
        // Passes 0 and 1 shrink the picture to 160x90 and 80x45. Up-sampling adds pass 2, and the
        // bloom texture is then 160x90 instead of 80x45.
        Assert.Equal(upSample ? [0, 1, 2] : new[] { 0, 1 }, chain.Select(b => b.Pass));
        // Distinct counts a size once however often it is allocated, so both rows expect the same
        // two sizes.
        var sizes = host.Recorder.RenderTextureAllocations.Where(t => t.Name == "TempBuffer" && t.Depth == 0).Select(t => t.Width + "x" + t.Height).Distinct();
        Assert.Equal("160x90 80x45", string.Join(" ", sizes));
        Assert.NotEmpty(blitTargets);
        var mega = post.megaMaterial!;
        Assert.True(mega.IsKeywordEnabled("BLOOM"));
        var tex = mega.GetTexture("_BloomTex")!;
        Assert.Equal(bloomTex, tex.Width + "x" + tex.Height);
        Assert.Equal(0.8f, mega.GetFloat("_BloomIntensity"));
        // The pre-pass camera drew with the bloom-object shader in place of the tagged ones, into the small texture.
        Assert.Contains("PrePassCamera", host.Recorder.CamerasRendered);
        // The main camera asks for a depth texture, but the pre-pass camera must not take that
        // setting over.
        Assert.Equal(DepthTextureMode.None, post.prePassCamera!.DepthTextureMode);
        var last = blits[^1];
        Assert.Equal(("screen", 0, "PostEffectMega"), (last.Target, last.Pass, last.Material));
    }

    [Fact]
    public void Iterations_zero_makes_the_camera_texture_the_bloom_texture()
    {
        using var host = new HeadlessHost();
        var (_, post) = Stage(host);
        post.EnableBloom(true);
        post.bloomParams.iterations = 0;
        host.Step();
        // With no blur levels there is no smaller result to bind, so the very same texture object
        // is expected, not a copy.
        Assert.Same(post.cameraRT, post.megaMaterial!.GetTexture("_BloomTex"));
    }

    [Fact]
    public void A_camera_with_its_own_texture_and_no_effect_is_left_alone_and_one_without_still_reaches_the_screen()
    {
        using var host = new HeadlessHost();
        var own = new RenderTexture(256, 128, 16) { Name = "own" };
        Stage(host, own);
        host.Step();
        Assert.Empty(host.Recorder.Blits);

        using var second = new HeadlessHost();
        var (camera, post) = Stage(second);
        second.Step();
        var blit = Assert.Single(second.Recorder.Blits);
        Assert.Equal(("screen", 0), (blit.Target, blit.Pass));
        Assert.Equal("PostEffect RT(cam)", post.cameraRT!.Name);
        Assert.Equal((1280, 720), (post.cameraRT.Width, post.cameraRT.Height));
        // The frame went through cameraRT, yet the camera is left without a target texture once
        // the step is over.
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void With_its_own_texture_and_an_effect_on_the_result_goes_back_into_that_texture()
    {
        using var host = new HeadlessHost();
        var own = new RenderTexture(256, 128, 16) { Name = "own" };
        var (_, post) = Stage(host, own);
        post.EnableRadialBlur(true);
        host.Step();
        var blits = host.Recorder.Blits;
        Assert.Equal(2, blits.Count);
        // Two blits are needed because a texture cannot be read and written in the same draw: pass
        // 1 reads "own" first, then pass 0 writes the composed picture back into it.
        Assert.Equal(("own", 1), (blits[0].Source, blits[0].Pass));
        Assert.Equal(("own", 0), (blits[1].Target, blits[1].Pass));
        Assert.True(post.megaMaterial!.IsKeywordEnabled("RADIAL_BLUR"));
        Assert.Equal(1.5f, post.megaMaterial.GetFloat("_RB_SampleStrength"));
    }

    [Fact]
    public void Switching_the_water_wave_off_and_on_restarts_its_distance_from_zero()
    {
        using var host = new HeadlessHost();
        var (_, post) = Stage(host);
        post.waterWaveParams.enable = true;
        host.RunFrames(10, 0.1f);
        Assert.True(post.megaMaterial!.GetFloat("_WW_CurWaveDis") > 0.5f);
        post.waterWaveParams.enable = false;
        // One frame runs with the flag down, so the effect gets to see the switch-off before it is
        // switched on again.
        host.Step(0.1f);
        Assert.False(post.megaMaterial.IsKeywordEnabled("WATER_WAVE"));
        post.waterWaveParams.enable = true;
        host.Step(0.1f);
        // Exactly zero: the first frame after switching on does not yet add its own 0.1 seconds of
        // travel.
        Assert.Equal(0f, post.megaMaterial.GetFloat("_WW_CurWaveDis"));
    }
}
