/*
 * Measures a frame of particles and trails once their numbers have settled. Setup creates the
 * emitters and trails, then calls Frame, the benchmark itself, to warm up. _frame runs on from the
 * warm-up into the measurement, so the blades continue their circles without a jump.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>One steady-state frame of 20 particle systems (about 100 particles each) and 20 moving trails, drawn facing the main camera.</summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private HeadlessHost? _host;
    private readonly List<Transform> _blades = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Recorder.RecordDraws = false;
        var eye = new GameObject("eye") { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(0, 5, -30);
        eye.AddComponent<Camera>();
        var material = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "effects" };
        for (var i = 0; i < 20; i++)
        {
            var ps = new GameObject("sparks" + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(i - 10, 0, 0);
            ps.Material = material;
            // 100 particles a second, each living 1 s, settle at about 100 alive.
            ps.RateOverTime = 100f;
            ps.StartLifetime = 1f;
            var trail = new GameObject("blade" + i).AddComponent<TrailRenderer>();
            trail.Material = material;
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.05f;
            _blades.Add(trail.Transform);
        }
        // Long enough for particle counts and trail lengths to reach every size they take.
        for (var i = 0; i < 600; i++)
        {
            // 600 steps of 0.02 s make 12 s, well past the 1 s particle life and the 0.5 s trail.
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (var i = 0; i < _blades.Count; i++)
        {
            // Each blade circles at radius 3, moving about 0.3 a frame, well above the 0.05 a
            // trail needs for a new point.
            var a = _frame * 0.1f + i;
            _blades[i].Position = new Vector3(MathF.Cos(a) * 3f + i, 1f, MathF.Sin(a) * 3f);
        }
        _host!.Step(0.02f);
    }
}
