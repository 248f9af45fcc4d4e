/*
 * Checks when the renderer makes shadow maps and camera depth textures, what goes into them and
 * who may read them. Most of the tests build the same small stage, change one or two settings,
 * step the host for a frame and read the recorder's depth passes and draws. Two work on numbers
 * instead: one projects points through a shadow map prepared by hand, the other turns depth values
 * back into distances.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class ShadowAndDepthTests
{
    // A camera over a floor with a box standing on it, the sun casting shadows at a slant.
    private static (Camera Camera, Light Sun, MeshRenderer Floor, MeshRenderer Box, MeshRenderer Glass) Stage(RenderScene s)
    {
        var camera = s.Camera("cam", 0f, new Vector3(0f, 6f, -8f));
        camera.Transform.LookAt(Vector3.Zero);
        var sun = new GameObject("sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        var lit = RenderScene.Material("Kelvarn/Lit", "lit");
        // Scaled to 20 x 1 x 20 around y = -0.5, the floor has its top at y = 0. The box, centred
        // at 0.5, therefore rests on it and reaches y = 1, which the projection test relies on.
        var floor = s.Box("floor", new Vector3(0f, -0.5f, 0f), lit);
        floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        var box = s.Box("box", new Vector3(0f, 0.5f, 0f), lit);
        var glass = s.Box("glass", new Vector3(2f, 0.5f, 0f), RenderScene.Material("Kelvarn/Transparent", "glass"));
        return (camera, light, floor, box, glass);
    }

    /// <summary>
    /// Sorted, so the assertions compare which renderers took part and not the order they were
    /// drawn in.
    /// </summary>
    private static string[] Names(IEnumerable<Renderer?> renderers) => renderers.Select(r => r!.Name).Order().ToArray();

    [Fact]
    public void TheSunsShadowMapHoldsTheOpaqueCastersBeforeTheCameraDrawsItsReceiversWithIt()
    {
        using var s = new RenderScene();
        var (_, _, _, box, _) = Stage(s);
        var off = s.Box("no caster", new Vector3(-2f, 0.5f, 0f), RenderScene.Material("Kelvarn/Lit", "lit"));
        // The two boxes are opposites: this one receives without casting, while "box" casts
        // without receiving. The floor does both, so casting and receiving are told apart.
        off.ShadowCastingMode = ShadowCastingMode.Off;
        box.ReceiveShadows = false;
        s.Host.Step();

        var map = s.Recorder.DepthPasses.Single();
        Assert.True(map.Casters);
        Assert.Equal(("cam", "ShadowMap"), (map.Camera, map.Target));
        Assert.Equal(new[] { "box", "floor" }, Names(map.Renderers));
        var calls = s.Recorder.Calls.ToList();
        Assert.True(calls.IndexOf("Shadow map ShadowMap") < calls.IndexOf("Camera cam"));
        // ToDictionary throws on a repeated key, so this also requires that each renderer name is
        // drawn just once.
        var draws = s.Recorder.Draws.ToDictionary(d => d.Renderer!.Name);
        Assert.True(draws["floor"].Shadowed);
        Assert.True(draws["no caster"].Shadowed);
        Assert.False(draws["box"].Shadowed);
    }

    [Fact]
    public void AShadowsOnlyRendererCastsWithoutBeingDrawn()
    {
        using var s = new RenderScene();
        var (_, _, _, box, _) = Stage(s);
        box.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        s.Host.Step();

        // The pass list and the draw list are checked separately, because the renderer must stay
        // in the first while missing from the second.
        Assert.Contains("box", Names(s.Recorder.DepthPasses.Single().Renderers));
        Assert.DoesNotContain(s.Recorder.Draws, d => d.Renderer!.Name == "box");
    }

    [Theory]
    [InlineData("quality off")]
    [InlineData("light without shadows")]
    [InlineData("nothing receives")]
    public void NoShadowMapIsDrawnWhenNothingWouldShowIt(string why)
    {
        using var s = new RenderScene();
        var (_, sun, floor, box, glass) = Stage(s);
        switch (why)
        {
            case "quality off":
                QualitySettings.Shadows = ShadowQuality.Disable;
                break;
            case "light without shadows":
                sun.Shadows = LightShadows.None;
                break;
            default:
                // All three renderers stop receiving, the glass included, so that no receiver is
                // left to justify a map.
                floor.ReceiveShadows = box.ReceiveShadows = glass.ReceiveShadows = false;
                break;
        }
        s.Host.Step();

        Assert.Empty(s.Recorder.DepthPasses);
        Assert.DoesNotContain(s.Recorder.Draws, d => d.Shadowed);
    }

    [Fact]
    public void TheMapLooksAlongTheLightSoACastersTopIsNearerThanTheGroundItShadows()
    {
        using var s = new RenderScene();
        var (camera, sun, _, _, _) = Stage(s);
        var map = new ShadowMap();
        // Prepared directly, without stepping a frame, so the test can read the Sampling matrix
        // itself.
        Assert.True(map.Prepare(camera, sun, RenderModule.Current));

        var top = new Vector3(0f, 1f, 0f);
        var down = sun.Transform.Forward;
        // Dividing by -down.y scales the step to a drop of exactly 1, from the box's top at y = 1
        // to the floor at y = 0. With the sun pitched 50 degrees, down.y is about -0.766 and the
        // factor about 1.305.
        var ground = top + down * (1f / -down.y);
        var a = map.Sampling.MultiplyPoint(top);
        var b = map.Sampling.MultiplyPoint(ground);
        // The same texel of the map, the top nearer the light.
        Assert.Equal(a.x, b.x, 3);
        Assert.Equal(a.y, b.y, 3);
        Assert.True(a.z < b.z);
        // Both points must also fall inside the map, since coordinates outside 0 to 1 would have
        // no texel or depth to sample.
        foreach (var p in new[] { a, b })
        {
            Assert.InRange(p.x, 0f, 1f);
            Assert.InRange(p.y, 0f, 1f);
            Assert.InRange(p.z, 0f, 1f);
        }
    }

    // A transparent shader reading the camera's depth, as soft particles do.
    private static Material DepthReader()
    {
        var shader = new Shader("test/soft") { Tags = { ["Queue"] = "Transparent" } };
        // The passes come from the ordinary transparent shader. It is the property added next that
        // makes a material count as a depth reader: the glass with its usual material does not
        // bring about a depth pass.
        shader.Passes.AddRange(Shader.Find("Kelvarn/Transparent")!.Passes);
        shader.Properties.Add(new ShaderProperty("_CameraDepthTexture", ShaderPropertyKind.Texture, default));
        return new Material(shader) { Name = "soft" };
    }

    [Fact]
    public void ACameraWithADepthTextureDrawsItsOpaqueDepthFirstAndGivesItToItsShadersOnly()
    {
        using var s = new RenderScene();
        var (camera, sun, _, _, glass) = Stage(s);
        // With the sun's shadows off, a recorded depth pass can only be the camera's own.
        sun.Shadows = LightShadows.None;
        glass.SharedMaterial = DepthReader();
        s.Host.Step();
        // A reader alone is not enough: the camera's depth mode has not been set yet, so nothing
        // is drawn for it.
        Assert.Empty(s.Recorder.DepthPasses);

        camera.DepthTextureMode = DepthTextureMode.Depth;
        s.Host.Step();
        var depth = s.Recorder.DepthPasses.Single();
        // Casters tells the two kinds of pass apart: true for a shadow map, false for the camera's
        // depth. The glass is missing from the list below because it is transparent.
        Assert.False(depth.Casters);
        Assert.Equal(new[] { "box", "floor" }, Names(depth.Renderers));
        var texture = RenderModule.Current.Allocations.Single(t => t.Format == RenderTextureFormat.Depth);
        Assert.Equal((camera.PixelWidth, camera.PixelHeight), (texture.Width, texture.Height));
        // Once the camera is done, later cameras read no depth texture.
        Assert.False(RenderModule.Current.Globals.Values.TryGet(Shader.PropertyToId("_CameraDepthTexture"), out var left) && EngineObject.IsAlive(left.Texture));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ADepthTextureNoDrawCanReadIsNotDrawnUnlessACommandBufferMayReadIt(bool culledReader, bool buffer)
    {
        using var s = new RenderScene();
        var (camera, sun, _, _, _) = Stage(s);
        sun.Shadows = LightShadows.None;
        camera.DepthTextureMode = DepthTextureMode.Depth;
        if (culledReader)
        {
            // The camera stands at z = -8 and looks towards the origin, so a box at z = -20 is
            // behind it and its reader is culled.
            s.Box("behind", new Vector3(0f, 6f, -20f), DepthReader());
        }
        if (buffer)
        {
            // The buffer is empty, yet its presence alone is enough to have the depth drawn.
            camera.AddCommandBuffer(CameraEvent.BeforeTransparent, new CommandBuffer());
        }
        s.Host.Step();

        Assert.Equal(buffer ? 1 : 0, s.Recorder.DepthPasses.Count);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 7f)]
    [InlineData(false, 90f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 42f)]
    public void DepthParamsTurnADepthValueBackIntoTheDistance(bool orthographic, float distance)
    {
        var projection = orthographic ? Matrix4x4.Ortho(-5f, 5f, -5f, 5f, 0.3f, 100f) : Matrix4x4.Perspective(60f, 1.5f, 0.3f, 100f);
        // The camera looks down negative z in view space, hence -distance. The next line divides
        // by w and maps -1..1 to the 0..1 of a depth texture.
        var clip = projection * new Vector4(0f, 0f, -distance, 1f);
        var depth = (clip.z / clip.w + 1f) * 0.5f;
        var p = RenderPipeline.DepthParams(projection, orthographic);
        var z = depth * 2f - 1f;
        // p.w selects the inverse: orthographic depth is linear in distance, perspective depth
        // needs a division. For the orthographic 42, z = (2 * 42 - 100.3) / 99.7, about -0.163,
        // stored as a depth of about 0.418.
        var back = p.w > 0.5f ? (p.y - z) / p.x : p.y / (z + p.x);
        // The tolerance is relative, 0.1% of the distance, because perspective depths crowd
        // towards 1 far away and lose precision there.
        Assert.Equal(distance, back, distance * 1e-3f);
    }
}
