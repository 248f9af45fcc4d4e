/*
 * Compares two ways of drawing the same moving crowd, and times frustum culling on its own. Setup
 * builds only the variant that OneByOne selects: separate objects held in _single, or one Mover
 * that draws all the boxes. Both take their positions from Mover.Place, so the crowd moves alike
 * and the drawing is what differs. Culling uses only the planes and boxes stored by Setup.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>
/// One frame of a 500-monster crowd that moves every frame: drawn as one instanced draw, against 500 renderers
/// drawn one by one; and frustum culling of 10 000 boxes.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    private const int Crowd = 500;
    private HeadlessHost? _host;
    private Mover? _instanced;
    /// <summary>
    /// Stays empty in the instanced variant; CrowdFrame moves these objects itself, as they have no
    /// behaviour of their own.
    /// </summary>
    private Transform[] _single = [];
    private readonly Plane[] _planes = new Plane[6];
    private Bounds[] _bounds = [];

    [Params(false, true)]
    public bool OneByOne { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Recorder.RecordDraws = false;
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0f, 10f, -30f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var mesh = MakeBox();
        var material = new Material(Shader.Find(OneByOne ? "Kelvarn/Lit" : "Kelvarn/Crowd")!) { EnableInstancing = true };
        if (OneByOne)
        {
            _single = new Transform[Crowd];
            for (var i = 0; i < Crowd; i++)
            {
                var go = new GameObject("m" + i);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
                _single[i] = go.Transform;
            }
        }
        else
        {
            _instanced = new GameObject("crowd").AddComponent<Mover>();
            _instanced.Mesh = mesh;
            _instanced.Material = material;
        }
        // The fixed seed gives the same boxes, and so the same visible count, in every run.
        var random = new System.Random(7);
        _bounds = new Bounds[10000];
        for (var i = 0; i < _bounds.Length; i++)
        {
            _bounds[i] = new Bounds(new Vector3(random.Next(-200, 200), random.Next(-20, 20), random.Next(-200, 200)), new Vector3(2f, 2f, 2f));
        }
        // Projection times view, in that order, gives planes in world space, where the boxes are.
        // They are taken once, which holds because the camera doesn't move afterwards.
        Geometry.CalculateFrustumPlanes(cam.GetComponent<Camera>()!.ProjectionMatrix * cam.GetComponent<Camera>()!.WorldToCameraMatrix, _planes);
        _host.RunFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void CrowdFrame()
    {
        // Positions are written before the step so that this frame draws them; in the other
        // variant Mover.OnFrame does this inside the step.
        if (OneByOne)
        {
            var t = Time.FrameTime;
            for (var i = 0; i < _single.Length; i++)
            {
                _single[i].LocalPosition = Mover.Place(i, t);
            }
        }
        _host!.Step();
    }

    [Benchmark]
    public int Cull10000()
    {
        var visible = 0;
        for (var i = 0; i < _bounds.Length; i++)
        {
            if (Geometry.TestPlanesAABB(_planes, _bounds[i]))
            {
                visible++;
            }
        }
        return visible;
    }

    private static Mesh MakeBox()
    {
        var m = new Mesh("box")
        {
            Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)],
        };
        m.SetIndices([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2]);
        m.RecalculateBounds();
        return m;
    }

    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// Filled again each frame, so the matrices cost no allocation per frame.
        /// </summary>
        private readonly Matrix4x4[] _matrices = new Matrix4x4[Crowd];

        public Mesh? Mesh { get; set; }

        public Material? Material { get; set; }

        /// <summary>
        /// Spreads the crowd over five rings of radius 10 to 22, all turning at the same rate. For
        /// i = 7 and t = 0 the ring is 10 + 2 * 3 = 16 and the angle 2.59, which gives about
        /// (-13.6, 0.5, 8.4).
        /// </summary>
        public static Vector3 Place(int i, float t)
        {
            var ring = 10f + i % 5 * 3f;
            var angle = i * 0.37f + t * 0.3f;
            return new Vector3(MathF.Cos(angle) * ring, 0.5f, MathF.Sin(angle) * ring);
        }

        /// <summary>
        /// Mesh and Material must be set before the first frame; Setup does so right after adding
        /// the component.
        /// </summary>
        protected override void OnFrame()
        {
            var t = Time.FrameTime;
            for (var i = 0; i < Crowd; i++)
            {
                _matrices[i] = Matrix4x4.TRS(Place(i, t), Quaternion.Identity, Vector3.One);
            }
            Graphics.DrawMeshInstanced(Mesh!, 0, Material!, _matrices, Crowd);
        }
    }
}
