/*
 * Holds three separate scenes, each built by the setup whose Targets name its benchmarks:
 * post-processing, decals and trails. Host, MainCamera and Floor are the shared building blocks,
 * and the fields of scenes that were not set up stay empty. Each frame benchmark does its own
 * client work, if it has any, and then steps the host. CreateDecal steps no frame and runs only
 * the decal system.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Effects;

/// <summary>
/// A frame at 1280x720 with the camera post-process composing bloom (pre-pass and chain), water wave and radial
/// blur; a frame with 40 live decals fading on a floor, and the making of one; a frame with 8 swinging trails.
/// Headless: the client's and the pipeline's work per frame, with the draws recorded but not drawn.
/// </summary>
[MemoryDiagnoser]
public class PostEffectBench
{
    private HeadlessHost? _host;
    private DecalSystem? _decals;
    private Sprite? _sprite;
    private readonly List<SfxTrail> _trails = new();
    private int _frame;

    [GlobalSetup(Targets = [nameof(PostProcessFrame)])]
    public void SetupPost()
    {
        _host = Host();
        var camera = MainCamera();
        var post = camera.GameObject.AddComponent<KvPostEffect>();
        post.bloomParams.enable = true;
        post.bloomParams.upSample = true;
        post.waterWaveParams.enable = true;
        post.radialBlurParams.enable = true;
        Floor();
        _host.RunFrames(5);
    }

    [GlobalSetup(Targets = [nameof(DecalFrame), nameof(CreateDecal)])]
    public void SetupDecals()
    {
        _host = Host();
        MainCamera();
        Floor();
        // Steps once with the floor in place before any decal is made on it.
        _host.Step();
        _decals = new DecalSystem(3);
        _decals.Init();
        _decals.OnEnterScene();
        _sprite = Sprite.Create(new Texture2D(64, 64) { Name = "mark" });
        for (var i = 0; i < 40; i++)
        {
            // Lays the decals out as 8 by 5 on the floor: i = 0 is at (-4, 0, -2) and i = 39 at
            // (3, 0, 2), well inside its 20 by 20 area.
            _decals.CreateDecal(_sprite, 1f, 1f, 60f, new Vector3(i % 8 - 4f, 0f, i / 8 - 2f), Quaternion.Euler(90f, 0f, 0f), 0f, 1f, 100, 0.1f);
        }
    }

    [GlobalSetup(Targets = [nameof(TrailFrame)])]
    public void SetupTrails()
    {
        _host = Host();
        MainCamera();
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject("blade" + i);
            var tip = new GameObject("tip");
            // The tip is a child one unit above the blade, so moving the blade alone in TrailFrame
            // carries both ends of the trail.
            tip.Transform.SetParent(go.Transform, false);
            tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var trail = go.AddComponent<SfxTrail>();
            trail.baseGO = go.Transform;
            trail.tipGO = tip.Transform;
            trail.lifeTime = 0.5f;
            _trails.Add(trail);
        }
        // Runs the benchmark body 30 times so that the trails already have a history of positions
        // when measuring starts.
        for (var i = 0; i < 30; i++)
        {
            TrailFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Device.SetResolution(1280, 720, false);
        host.Step();
        return host;
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("camera") { Tag = Tags.MainCamera };
        go.Transform.Position = new Vector3(0f, 5f, -10f);
        go.Transform.LookAt(Vector3.Zero);
        return go.AddComponent<Camera>();
    }

    private static void Floor()
    {
        // A negative result means the layer name is not defined yet; an existing definition is
        // kept, and its own index is used below.
        if (Layers.NameToLayer(Decal.ReceiverLayer) < 0)
        {
            Layers.Define(20, Decal.ReceiverLayer);
        }
        var floor = new GameObject("floor") { Layer = Layers.NameToLayer(Decal.ReceiverLayer) };
        var mesh = new Mesh("floor") { Vertices = [new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)] };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        floor.AddComponent<MeshFilter>().SharedMesh = mesh;
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kelvarn/Lit")!);
        floor.AddComponent<MeshCollider>().SharedMesh = mesh;
    }

    [Benchmark]
    public void PostProcessFrame() => _host!.Step();

    [Benchmark]
    public void DecalFrame()
    {
        _decals!.Loop();
        _host!.Step();
    }

    [Benchmark]
    public void CreateDecal()
    {
        var decal = _decals!.CreateDecal(_sprite, 1f, 1f, 60f, new Vector3(1f, 0f, 1f), Quaternion.Euler(90f, 0f, 0f), 0f, 1f, 1000, 0.1f);
        // Destroys the new decal and loops at once, so that repeated invocations do not pile up
        // decals on top of the 40 from Setup.
        decal.Destroy();
        _decals.Loop();
    }

    [Benchmark]
    public void TrailFrame()
    {
        _frame++;
        for (var i = 0; i < _trails.Count; i++)
        {
            // Each blade circles at radius 2, moving 0.2 radians per frame and one radian ahead of
            // the blade before it, so the trails never stand still.
            var a = _frame * 0.2f + i;
            _trails[i].Transform.Position = new Vector3(MathF.Cos(a) * 2f, i * 0.5f, MathF.Sin(a) * 2f);
        }
        _host!.Step();
    }
}
