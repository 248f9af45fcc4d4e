/*
 * Compares two ways of drawing the same moving crowd, chosen by OneByOne. Setup makes two model
 * holders and 500 objects that alternate between them, giving each object either plain mesh
 * components or a copied SkinComponent registered with SkinManager. CrowdFrame moves all the
 * transforms, asks SkinManager to draw in crowd mode only, and then steps the host. The movement
 * and the step are therefore common to both results, and the difference lies in the drawing.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Components;

/// <summary>
/// One frame of 500 monsters of two models that move every frame: advanced and drawn by the crowd renderer (one
/// instanced draw per model, each instance posing its two exposed joints), against the same 500 drawn one by one
/// as mesh renderers.
/// </summary>
[MemoryDiagnoser]
public class SkinCrowdBench
{
    private const int Crowd = 500;
    private HeadlessHost? _host;
    private Camera? _camera;
    private SkinManager? _skin;
    private Transform[] _monsters = [];

    /// <summary>
    /// BenchmarkDotNet runs Setup separately for each value, so a run holds only one kind of
    /// monster.
    /// </summary>
    [Params(false, true)]
    public bool OneByOne { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Recorder.RecordDraws = false;
        Layers.Define(22, "Entity");
        Layers.Define(24, "ModelRT");
        var cam = new GameObject("cam") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 10f, -30f);
        cam.Transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();
        _skin = SkinManager.Instance;
        var models = new[] { Model("a"), Model("b") };
        _monsters = new Transform[Crowd];
        for (var i = 0; i < Crowd; i++)
        {
            var marker = models[i % 2];
            var go = new GameObject("m" + i) { Layer = 22 };
            if (OneByOne)
            {
                go.AddComponent<MeshFilter>().SharedMesh = marker.mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Kelvarn/Lit");
            }
            else
            {
                go.AddComponent<SkinComponent>().CopyFrom(marker);
                var obj = _skin.Register(1000 + i, i % 2, go, 22)!;
                // Every third monster plays die and the rest run, so 167 of the 500 start on the
                // clip that plays once.
                _skin.PlayAnimation(obj, i % 3 == 0 ? "die" : "run", 0f);
            }
            _monsters[i] = go.Transform;
        }
        _host.RunFrames(5);
    }

    /// <summary>
    /// Makes a small pyramid-like mesh of five vertices and six triangles, with two clips, on a
    /// holder object whose component serves as the source for CopyFrom.
    /// </summary>
    private static SkinComponent Model(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 1f, -0.5f), new(-0.5f, 1f, -0.5f), new(0f, 2f, 0.5f)],
        };
        mesh.SetIndices([0, 2, 1, 0, 3, 2, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4]);
        mesh.RecalculateBounds();
        var holder = new GameObject(name + " data");
        var data = holder.AddComponent<SkinComponent>();
        data.mesh = mesh;
        data.material = new Material("Kelvarn/CrowdBaked");
        data.texture = new Texture2D(6, 50, TextureFormat.RGBAHalf);
        // The texture sizes here must match the Texture2D above. Its 50 rows equal the 30 frames
        // of run plus the 20 of die, and die's pixelSegmentation equals run's frame count.
        data.anim = new GPUSkinningAnimation
        {
            name = name,
            boneCount = 2,
            textureWidth = 6,
            textureHeight = 50,
            // Two bones, both exposed, as the sample models expose their head, back and hand points.
            bones =
            [
                new GPUSkinningBone { name = "Bip001 Spine", isExposed = true },
                new GPUSkinningBone { name = "Bip001 Head", parentBoneIndex = 0, isExposed = true },
            ],
            clips =
            [
                new GPUSkinningClip { name = "run", length = 1f, wrapMode = GPUSkinningWrapMode.Loop, frameCount = 30, frames = Frames(30) },
                new GPUSkinningClip { name = "die", length = 0.66f, wrapMode = GPUSkinningWrapMode.Once, frameCount = 20, pixelSegmentation = 30, frames = Frames(20) },
            ],
        };
        return data;
    }

    /// <summary>
    /// Gives each frame one pose per bone, in the order of the bones array. Frame 10, for example,
    /// turns the first bone by 10 degrees about x and shifts the second by 0.1 along z.
    /// </summary>
    private static GPUSkinningFrame[] Frames(int count) => Enumerable.Range(0, count).Select(f => new GPUSkinningFrame
    {
        bonePoses =
        [
            new BonePose { localPosition = new Vector3(0f, 1f, 0f), localRotation = Quaternion.Euler(f, 0f, 0f), localScale = Vector3.One },
            new BonePose { localPosition = new Vector3(0f, 1.6f, 0.01f * f), localRotation = Quaternion.Identity, localScale = Vector3.One },
        ],
    }).ToArray();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void CrowdFrame()
    {
        var t = Time.FrameTime;
        for (var i = 0; i < _monsters.Length; i++)
        {
            // Spreads monsters over five circles with radii 10, 13, 16, 19 and 22; i = 7 gets 10 +
            // 2 * 3 = 16. The time term turns them all, so every transform changes from frame to
            // frame.
            var ring = 10f + i % 5 * 3f;
            var angle = i * 0.37f + t * 0.3f;
            _monsters[i].LocalPosition = new Vector3(MathF.Cos(angle) * ring, 0f, MathF.Sin(angle) * ring);
        }
        // In one-by-one mode nothing was registered with SkinManager, and the mesh renderers are
        // drawn by the host step alone.
        if (!OneByOne)
        {
            _skin!.DrawMonster(_camera!);
        }
        _host!.Step();
    }
}
