/*
 * Runs whole frames through the render pipeline and checks what reaches the device: camera order,
 * clears, culling, sorting, shader variants, command buffers, image passes and instancing. A
 * typical test fills a RenderScene with cameras and boxes, steps its host and reads the recorder.
 * The recorded draws are those of the latest step, so a test can change something, step again and
 * compare. Materials and objects are named so that the expected order can be read from the names.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    [Fact]
    public void CamerasRenderByDepthAndDrawOnlyTheirLayers()
    {
        using var s = new RenderScene();
        var lit = RenderScene.Material("Kelvarn/Lit", "lit");
        // The cameras are created out of depth order, so rendering them in creation order would
        // fail. This one is given no mask and is expected to see both layers.
        s.Camera("late", 5f, new Vector3(0, 0, -10));
        s.Camera("early", -1f, new Vector3(0, 0, -10), mask: 1 << 8);
        s.Camera("middle", 2f, new Vector3(0, 0, -10), mask: 1 << 0);
        s.Box("default", Vector3.Zero, lit);
        s.Box("on8", new Vector3(1, 0, 0), lit, layer: 8);
        s.Host.Step();
        Assert.Equal(new[] { "early", "middle", "late" }, s.Recorder.CamerasRendered);
        string[] Drawn(string cam) => s.Recorder.Draws.Where(d => d.Camera == cam).Select(d => d.Renderer!.Name).Order().ToArray();
        Assert.Equal(new[] { "on8" }, Drawn("early"));
        Assert.Equal(new[] { "default" }, Drawn("middle"));
        Assert.Equal(new[] { "default", "on8" }, Drawn("late"));
    }

    [Fact]
    public void EachCameraClearsWhatItsFlagsSay()
    {
        using var s = new RenderScene();
        s.Camera("scene", 0f, Vector3.Zero).ClearFlags = CameraClearFlags.SolidColor;
        s.Camera("overlay", 1f, Vector3.Zero).ClearFlags = CameraClearFlags.Depth;
        s.Camera("none", 2f, Vector3.Zero).ClearFlags = CameraClearFlags.Nothing;
        s.Host.Step();
        // SolidColor clears colour and depth, Depth keeps the colour of the camera below, and
        // Nothing clears neither. The filter drops the other recorded calls but keeps their order.
        Assert.Equal(new[] { "Camera scene", "Clear color depth", "Camera overlay", "Clear depth", "Camera none" },
            s.Recorder.Calls.Where(c => c.StartsWith("Camera ", StringComparison.Ordinal) || c.StartsWith("Clear", StringComparison.Ordinal)));
    }

    [Fact]
    public void RenderersOutsideTheFrustumAreNotDrawnAndReadInvisible()
    {
        using var s = new RenderScene();
        var lit = RenderScene.Material("Kelvarn/Lit", "lit");
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        // From z = -10 the view now ends at z = 40. The three hidden boxes each fail in a
        // different way: behind the camera, past the far plane, and 60 to the side at a depth of
        // 10.
        cam.FarClipPlane = 50f;
        var seen = s.Box("seen", Vector3.Zero, lit);
        var behind = s.Box("behind", new Vector3(0, 0, -20), lit);
        var far = s.Box("far", new Vector3(0, 0, 100), lit);
        var side = s.Box("side", new Vector3(60, 0, 0), lit);
        s.Host.Step();
        Assert.Equal(new[] { "seen" }, s.Recorder.Draws.Select(d => d.Renderer!.Name));
        Assert.True(seen.IsVisible);
        Assert.False(behind.IsVisible || far.IsVisible || side.IsVisible);
    }

    [Fact]
    public void OpaqueDrawsFrontToBackAndTransparentBackToFrontAfterThem()
    {
        using var s = new RenderScene();
        var lit = RenderScene.Material("Kelvarn/Lit", "lit");
        var glass = RenderScene.Material("Kelvarn/Transparent", "glass");
        s.Camera("cam", 0f, new Vector3(0, 0, -10));
        // The boxes are added in an order that fits neither rule, so the expected result can come
        // only from sorting by queue and depth.
        s.Box("glassNear", new Vector3(0, 0, 0), glass);
        s.Box("solidFar", new Vector3(0, 0, 20), lit);
        s.Box("glassFar", new Vector3(0, 0, 20), glass);
        s.Box("solidNear", new Vector3(0, 0, 0), lit);
        s.Box("glassMid", new Vector3(0, 0, 10), glass);
        s.Host.Step();
        Assert.Equal(new[] { "solidNear", "solidFar", "glassFar", "glassMid", "glassNear" }, s.Recorder.Draws.Select(d => d.Renderer!.Name));
    }

    [Fact]
    public void TheVariantHoldsTheDeclaredKeywordsOfMaterialAndGlobals()
    {
        using var s = new RenderScene();
        s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var rim = RenderScene.Material("Kelvarn/Lit", "rim");
        rim.EnableKeyword("RIM_ON");
        // The shader does not declare this keyword, so it must not show up in the variant.
        rim.EnableKeyword("NOT_DECLARED");
        s.Box("a", Vector3.Zero, rim);
        s.Box("b", new Vector3(1, 0, 0), RenderScene.Material("Kelvarn/Lit", "plain"));
        s.Host.Step();
        // Sorting by material gives "plain" then "rim"; reversed, the rim material's keywords come
        // first.
        Assert.Equal(new[] { "RIM_ON", "" }, s.Recorder.Draws.OrderBy(d => d.Material).Select(d => d.Keywords).Reverse());

        // The fog setting is global, so FOG_ON joins the variants of both materials, next to
        // RIM_ON where that is enabled.
        RenderSettings.Fog = true;
        s.Host.Step();
        Assert.Equal(new[] { "FOG_ON", "FOG_ON RIM_ON" }, s.Recorder.Draws.Select(d => d.Keywords).Order());
        rim.DisableKeyword("RIM_ON");
        RenderSettings.Fog = false;
        s.Host.Step();
        Assert.All(s.Recorder.Draws, d => Assert.Equal("", d.Keywords));
    }

    [Fact]
    public void ACommandBufferReplaysEveryFrameWhileAttachedAndNotAfterRemoval()
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var buffer = new CommandBuffer { Name = "outline" };
        var outline = RenderScene.Material("Kelvarn/Unlit", "outline");
        buffer.DrawMesh(RenderScene.Cube, Matrix4x4.Identity, outline);
        var glass = RenderScene.Material("Kelvarn/Transparent", "glass");
        s.Box("glass", Vector3.Zero, glass);
        s.Box("solid", Vector3.Zero, RenderScene.Material("Kelvarn/Lit", "solid"));
        // The two boxes sit in the same place, so depth says nothing about the order: the outline
        // falls between them because of the event it is attached to.
        cam.AddCommandBuffer(CameraEvent.BeforeTransparent, buffer);
        // Two frames show that drawing the buffer does not use it up.
        for (var i = 0; i < 2; i++)
        {
            s.Host.Step();
            Assert.Equal(new[] { "solid", "outline", "glass" }, s.Recorder.Draws.Select(d => d.Material));
        }
        cam.RemoveCommandBuffer(CameraEvent.BeforeTransparent, buffer);
        s.Host.Step();
        Assert.Equal(new[] { "solid", "glass" }, s.Recorder.Draws.Select(d => d.Material));
    }

    [Fact]
    public void ABufferExecutedInACamerasContextDrawsBeforeItsTransparentsForThatRenderOnly()
    {
        using var s = new RenderScene();
        var first = s.Camera("first", 0f, new Vector3(0, 0, -10));
        s.Camera("second", 1f, new Vector3(0, 0, -10));
        var buffer = new CommandBuffer { Name = "hud" };
        buffer.DrawMesh(RenderScene.Cube, Matrix4x4.Identity, RenderScene.Material("Kelvarn/Unlit", "hud"));
        s.Box("glass", Vector3.Zero, RenderScene.Material("Kelvarn/Transparent", "glass"));
        s.Box("solid", Vector3.Zero, RenderScene.Material("Kelvarn/Lit", "solid"));
        var execute = true;
        Action<ScriptableRenderContext, Camera> hook = (context, camera) =>
        {
            // The hook runs for both cameras but executes the buffer for the first alone, so a
            // draw that leaked into the second camera's render would be seen.
            if (execute && camera == first)
            {
                Assert.Same(camera, context.Camera);
                context.ExecuteCommandBuffer(buffer);
                // Recorded after the execution: not drawn in this render.
                buffer.DrawMesh(RenderScene.Cube, Matrix4x4.Identity, RenderScene.Material("Kelvarn/Unlit", "late"));
            }
        };
        RenderPipelineManager.BeginCameraRendering += hook;
        try
        {
            s.Host.Step();
            Assert.Equal(new[] { "solid", "hud", "glass" }, s.Recorder.Draws.Where(d => d.Camera == "first").Select(d => d.Material));
            Assert.Equal(new[] { "solid", "glass" }, s.Recorder.Draws.Where(d => d.Camera == "second").Select(d => d.Material));
            // Nothing stays in the context: a frame without the execution draws no buffer.
            execute = false;
            s.Host.Step();
            Assert.Equal(new[] { "solid", "glass" }, s.Recorder.Draws.Where(d => d.Camera == "first").Select(d => d.Material));
        }
        finally
        {
            // The event is static, so a hook left behind would run for cameras of later tests,
            // even if an assertion above has failed.
            RenderPipelineManager.BeginCameraRendering -= hook;
        }
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedBySizeAndFormat()
    {
        using var s = new RenderScene();
        var a = RenderTexture.GetTemporary(256, 128, 24);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(256, 128, 24);
        Assert.Same(a, b);
        // Differs from the first in both depth bits and format, so the pool cannot serve it from
        // the same entry.
        var other = RenderTexture.GetTemporary(256, 128, 0, RenderTextureFormat.ARGBHalf);
        Assert.NotSame(b, other);
        // The matching texture is still handed out as b, so a new one must be made. That gives
        // three allocations for four requests.
        var c = RenderTexture.GetTemporary(256, 128, 24);
        Assert.NotSame(b, c);
        Assert.Equal(3, s.Recorder.RenderTextureAllocations.Count);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        // Released textures left unused for these frames are destroyed, while the one still held
        // survives.
        s.Host.RunFrames(20);
        Assert.True(b.IsDestroyed && c.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void ImagePassesGetWhatTheCameraDrewAndTheLastWritesTheScreen()
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var gray = RenderScene.Material("Kelvarn/Blit", "gray");
        // The pass is found through the camera's own GameObject, so it belongs to this camera.
        cam.GameObject.AddComponent<GrayPass>().Material = gray;
        s.Box("solid", Vector3.Zero, RenderScene.Material("Kelvarn/Lit", "solid"));
        s.Host.Step();
        Assert.Equal("TempBuffer", s.Recorder.Draws.Single().Target);
        // The camera draws into a temporary texture, the pass blits that into another one through
        // its material, and a plain copy without a material brings the result to the screen.
        Assert.Equal(new[] { ("TempBuffer", "TempBuffer", "gray"), ("TempBuffer", "screen", "null") },
            s.Recorder.Blits.Select(b => (b.Source, b.Target, b.Material)));
        var made = s.Recorder.RenderTextureAllocations.Count;
        s.Host.RunFrames(3);
        // Later frames take their temporaries from the pool, so the number of allocations stays
        // where the first frame left it.
        Assert.Equal(made, s.Recorder.RenderTextureAllocations.Count);
    }

    [Fact]
    public void InstancedDrawsAreCutAt1023AndReachEveryCamera()
    {
        using var s = new RenderScene();
        s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var crowd = RenderScene.Material("Kelvarn/Crowd", "crowd");
        crowd.EnableInstancing = true;
        var matrices = new Matrix4x4[1500];
        Array.Fill(matrices, Matrix4x4.Identity);
        Graphics.DrawMeshInstanced(RenderScene.Cube, 0, crowd, matrices, 1500);
        s.Host.Step();
        // The 477 instances past the limit are dropped, not sent as a second draw; Single would
        // fail if they were.
        Assert.Equal(1023, s.Recorder.Draws.Single().Instances);
        s.Host.Step();
        // The request lasts for one frame and has to be made again for the next.
        Assert.Empty(s.Recorder.Draws);
    }

    [Fact]
    public void LightsAndDirectDrawsOnALayerACameraDoesNotSeeAreLeftOutOfItsView()
    {
        using var s = new RenderScene();
        var all = s.Camera("all", 0f, new Vector3(0, 0, -10));
        // The mask leaves out layer 8 and keeps the rest, so this camera misses the lamp and the
        // direct draws on that layer.
        var close = s.Camera("close", 1f, new Vector3(0, 0, -10), mask: ~(1 << 8));
        s.Box("box", Vector3.Zero, RenderScene.Material("Kelvarn/Lit", "lit"));
        var lamp = new GameObject("lamp") { Layer = 8 };
        lamp.AddComponent<Light>().Type = LightType.Point;
        var sun = new GameObject("sun");
        sun.AddComponent<Light>();
        var crowd = RenderScene.Material("Kelvarn/Crowd", "crowd");
        var one = RenderScene.Material("Kelvarn/Lit", "one");
        Graphics.DrawMeshInstanced(RenderScene.Cube, 0, crowd, [Matrix4x4.Identity], 1, null, 8);
        // Naming a camera does not get round its mask: this draw is lost, and "one" appears once,
        // from the call for the other camera.
        Graphics.DrawMesh(RenderScene.Cube, Matrix4x4.Identity, one, 8, close);
        Graphics.DrawMesh(RenderScene.Cube, Matrix4x4.Identity, one, 8, all);
        s.Host.Step();
        string[] Drawn(string cam) => s.Recorder.Draws.Where(d => d.Camera == cam).Select(d => d.Material).Order().ToArray();
        Assert.Equal(new[] { "crowd", "lit", "one" }, Drawn("all"));
        Assert.Equal(new[] { "lit" }, Drawn("close"));
        // Both lights count for the first camera; for the second the lamp on layer 8 is left out
        // and the sun remains.
        Assert.Equal(2, s.Recorder.Draws.First(d => d.Camera == "all").Lights);
        Assert.Equal(1, s.Recorder.Draws.Single(d => d.Camera == "close").Lights);
    }

    [Fact]
    public void AReplacementShaderWithATagDrawsOnlyTheRenderersWhoseShaderHasItsValue()
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        s.Box("solid", Vector3.Zero, RenderScene.Material("Kelvarn/Lit", "solid"));
        s.Box("glass", new Vector3(1, 0, 0), RenderScene.Material("Kelvarn/Transparent", "glass"));
        var flat = Shader.Find("Kelvarn/Unlit")!;
        // With a tag name given, a renderer is drawn if its own shader has the replacement's value
        // for that tag, here "Opaque". The transparent box therefore drops out.
        Assert.Equal("Opaque", flat.GetTag("RenderType"));

        cam.SetReplacementShader(flat, "RenderType");
        s.Host.Step();
        Assert.Equal(new[] { ("solid", "Kelvarn/Unlit") }, s.Recorder.Draws.Select(d => (d.Material, d.Shader)));

        // An empty tag name turns the comparison off, so both boxes are drawn with the
        // replacement. The recorded materials remain their own; only the shader changes.
        cam.SetReplacementShader(flat, "");
        s.Host.Step();
        Assert.Equal(new[] { ("glass", "Kelvarn/Unlit"), ("solid", "Kelvarn/Unlit") }, s.Recorder.Draws.Select(d => (d.Material, d.Shader)).Order());

        cam.ResetReplacementShader();
        s.Host.Step();
        Assert.Equal(new[] { ("glass", "Kelvarn/Transparent"), ("solid", "Kelvarn/Lit") }, s.Recorder.Draws.Select(d => (d.Material, d.Shader)).Order());
    }

    [Fact]
    public void CullingGroupsReportSpheresEnteringAndLeavingTheirCamera()
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var group = new CullingGroup { TargetCamera = cam };
        var spheres = new[] { new BoundingSphere(Vector3.Zero, 1f), new BoundingSphere(new Vector3(0, 0, -30), 1f) };
        group.SetBoundingSpheres(spheres);
        // The limits split distance into bands. The first sphere is 10 from the camera, past 5 and
        // within 50, so its band is 1.
        group.SetBoundingDistances([5f, 50f]);
        group.SetDistanceReferencePoint(cam.Transform);
        var events = new List<CullingGroupEvent>();
        group.StateChanged = events.Add;
        s.Host.Step();
        Assert.True(group.IsVisible(0));
        Assert.False(group.IsVisible(1));
        Assert.Equal(1, group.GetDistance(0));
        Assert.Contains(events, e => e.Index == 0 && e.HasBecomeVisible);
        // Emptied so that the event found below must come from the second step.
        events.Clear();
        // Changes the array handed to the group, without setting it again; the group is expected
        // to see the new position, now behind the camera.
        spheres[0].position = new Vector3(0, 0, -40);
        s.Host.Step();
        Assert.Contains(events, e => e.Index == 0 && e.HasBecomeInvisible);
    }

    [Fact]
    public void ColliderOutlinesAreDrawnOnlyWhileAskedFor()
    {
        using var s = new RenderScene();
        s.Camera("cam", 0f, new Vector3(0, 0, -10));
        new GameObject("box").AddComponent<BoxCollider>();
        s.Host.Step();
        Assert.Equal(0, s.Recorder.LineCount);
        Graphics.ShowColliders = true;
        s.Host.Step();
        // One line for each of the box's 12 edges.
        Assert.Equal(12, s.Recorder.LineCount);
        Graphics.ShowColliders = false;
        s.Host.Step();
        Assert.Equal(0, s.Recorder.LineCount);
    }

    private sealed class GrayPass : Behaviour, ICameraImagePass
    {
        public Material? Material { get; set; }

        /// <summary>
        /// The destination gets its picture from this blit, so a pass that skipped it would hand
        /// nothing on to the next step.
        /// </summary>
        public void OnCameraImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }
}
