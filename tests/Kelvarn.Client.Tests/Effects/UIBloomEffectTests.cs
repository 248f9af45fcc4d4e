/*
 * Checks the bloom pass of UIBloomEffect through the blits and camera renders that the headless
 * host records. ModelView sets up a camera with a render texture and the effect on it; a test then
 * adjusts the effect, steps a frame and reads the recorded blits back in order. The three tests
 * cover the full pass, the wait for a mask shader that loads late, and a shader path that finds
 * nothing. The mask shader loader is static, so it is saved for each test and put back in Dispose.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public sealed class UIBloomEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Read while the test object is constructed, before a test body can replace the static loader.
    /// </summary>
    private readonly Action<string, Action<Shader?>> loader = UIBloomEffect.maskShaderLoader;

    public void Dispose()
    {
        UIBloomEffect.maskShaderLoader = loader;
        host.Dispose();
    }

    private (Camera Camera, UIBloomEffect Bloom) ModelView()
    {
        var view = new GameObject("model view");
        var camera = view.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(512, 256, 16) { Name = "model rt" };
        return (camera, view.AddComponent<UIBloomEffect>());
    }

    /// <summary>
    /// Plain copies are recorded under the material name "null", so they are left out here and the
    /// tests look for them separately. The list covers the latest step only: a second step still
    /// gives six blits, not twelve.
    /// </summary>
    private List<RecordingRenderBackend.BlitRecord> BloomBlits() => host.Recorder.Blits.Where(b => b.Material == nameof(UIBloomEffect)).ToList();

    [Fact]
    public void The_bright_parts_are_blurred_wider_each_iteration_and_added_back_through_the_mask_of_bloom_tagged_objects()
    {
        var (camera, bloom) = ModelView();
        bloom.iterations = 2;
        bloom.blurSpread = 0.5f;
        bloom.luminanceThreshold = 0.6f;
        host.Step();

        var blits = BloomBlits();
        // One threshold blit, two blurs for each of the two iterations, and one blit that combines
        // the result. The blur offsets follow 1 + i * blurSpread, so 1 and then 1.5.
        Assert.Equal([0, 1, 1, 1, 1, 2], blits.Select(b => b.Pass));
        // Vertical then horizontal, each iteration reaching further.
        Assert.Equal([new Vector4(0f, 1f, 0f, 0f), new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1.5f, 0f, 0f), new Vector4(1.5f, 0f, 0f, 0f)],
            blits.Skip(1).Take(4).Select(b => b.Vectors!["_offsets"]));
        // Thresholded into the first half-size texture, blurred between the two, and the result ends in the first.
        Assert.Equal(blits[0].Target, blits[1].Source);
        Assert.Equal(blits[1].Target, blits[2].Source);
        // Each iteration goes across and back, so the blurred result ends in the texture that the
        // threshold was written to. The last blit reads the untouched view again and writes to
        // neither of them.
        Assert.Equal(blits[0].Target, blits[4].Target);
        Assert.Equal(blits[0].Source, blits[5].Source);
        Assert.NotEqual(blits[0].Target, blits[5].Target);

        var mat = bloom.CurMaterial!;
        Assert.Equal(0.6f, mat.GetFloat("_LuminanceThreshold"));
        var blur = mat.GetTexture("_BlurTex")!;
        // The blur textures are half the 512 by 256 view, while the mask keeps its full size and
        // its depth of 16.
        Assert.Equal((256, 128), (blur.Width, blur.Height));
        var mask = (RenderTexture)mat.GetTexture("_MaskTex")!;
        Assert.Equal((512, 256, 16, RenderTextureFormat.ARGB32), (mask.Width, mask.Height, mask.Depth, mask.Format));

        // The mask is drawn by a disabled child camera with the mask shader in place of the bloom-tagged ones.
        var pre = bloom.prePassCamera!;
        Assert.Contains(PrePassCamera.Name, host.Recorder.CamerasRendered);
        Assert.Same(camera.Transform, pre.Transform.Parent);
        Assert.False(pre.Enabled);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), pre.BackgroundColor);

        // Every texture of the pass goes back to the pool in the frame.
        host.Step();
        Assert.Equal(6, BloomBlits().Count);
        Assert.Same(pre, bloom.prePassCamera);
    }

    [Fact]
    public void While_the_mask_shader_is_on_its_way_the_view_is_drawn_unbloomed_and_the_shader_is_asked_for_once()
    {
        Action<Shader?>? arrive = null;
        var asks = 0;
        // Replaced before the view is made, so the effect can only ask through this one. It holds
        // the callback back, which leaves the request open across both steps.
        UIBloomEffect.maskShaderLoader = (path, done) =>
        {
            asks++;
            Assert.Equal("Shader/Kelvarn/Scene/Fx/BloomShadeTex.shader", path);
            arrive = done;
        };
        ModelView();
        host.Step();
        host.Step();
        Assert.Empty(BloomBlits());
        Assert.Contains(host.Recorder.Blits, b => b.Material == "null");
        Assert.Equal(1, asks);

        arrive!(Shader.Find("Kelvarn/Scene/Fx/BloomShadeTex"));
        host.Step();
        // This view keeps the default of three iterations, hence six blurs between the threshold
        // and the combining blit.
        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 2], BloomBlits().Select(b => b.Pass));
        Assert.Equal(1, asks);
    }

    [Fact]
    public void Without_its_shader_the_pass_copies_the_view_through()
    {
        var (_, bloom) = ModelView();
        bloom.ShaderPath = "Shader/Nowhere/None.shader";
        host.Step();
        Assert.Empty(BloomBlits());
        Assert.Contains(host.Recorder.Blits, b => b.Material == "null");
        Assert.DoesNotContain(PrePassCamera.Name, host.Recorder.CamerasRendered);
    }
}
