/*
 * Measures ray and capsule queries against a crowded scene, first with all colliders at rest and
 * then with some moving. Setup draws the scene, rays, sweeps and walker headings from one seeded
 * sequence and stores them, so the benchmarks only read arrays and call the physics. The
 * benchmarks that use a hit buffer share _buffer and overwrite it on every query. The last two
 * also move colliders, and the new positions carry over into the next call.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using EngineRandom = System.Random;

namespace Kelvarn.Bench.Engine;

/// <summary>
/// Collision queries against 2 000 boxes, spheres and capsules scattered over a 200 m square ground mesh:
/// 100 000 picking rays (from 20 m up towards the ground) and 10 000 capsule sweeps along the ground; then with
/// colliders moving between queries: one moved before each ray, and 100 walkers (among the 2 000) that each step
/// and sweep ahead every frame.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int RayCount = 100_000;
    private const int SweepCount = 10_000;

    private HeadlessHost? _host;
    private readonly Vector3[] _rayOrigins = new Vector3[RayCount];
    private readonly Vector3[] _rayDirections = new Vector3[RayCount];
    private readonly Vector3[] _sweepStarts = new Vector3[SweepCount];
    private readonly Vector3[] _sweepDirections = new Vector3[SweepCount];
    /// <summary>
    /// Holds five hits, so a buffered query can't report more than five however many colliders it
    /// crosses.
    /// </summary>
    private readonly RaycastHit[] _buffer = new RaycastHit[5];
    private const int WalkerCount = 100;
    private const int WalkerLayer = 9;
    private const int FrameCount = 100;
    /// <summary>
    /// Walker w has its transform here and its direction at the same index of _headings.
    /// </summary>
    private readonly Transform[] _walkers = new Transform[WalkerCount];
    private readonly Vector3[] _headings = new Vector3[WalkerCount];
    private Transform? _shuffled;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new EngineRandom(7);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var ground = new GameObject("ground").AddComponent<MeshCollider>();
        // Two triangles covering x and z from -100 to 100 at y = 0.
        ground.SetTriangles([new(-100, 0, -100), new(-100, 0, 100), new(100, 0, 100), new(100, 0, -100)], [0, 1, 2, 0, 2, 3]);
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("c" + i);
            // The first 100 colliders are the walkers, on a layer of their own so that a sweep can
            // leave them out. Number 100, the next one, is the collider RaycastAfterOneMoved
            // moves; as 100 % 3 = 1, it is a sphere.
            if (i < WalkerCount)
            {
                go.Layer = WalkerLayer;
                _walkers[i] = go.Transform;
                var heading = Next(0, MathF.PI * 2f);
                _headings[i] = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
            }
            else if (i == WalkerCount)
            {
                _shuffled = go.Transform;
            }
            go.Transform.Position = new Vector3(Next(-100, 100), Next(0, 3), Next(-100, 100));
            go.Transform.Rotation = Quaternion.Euler(0, Next(0, 360), 0);
            // Shapes take turns by index, so the walkers are a mix of all three as well.
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<BoxCollider>().Size = new Vector3(Next(0.5f, 3), Next(0.5f, 3), Next(0.5f, 3));
                    break;
                case 1:
                    go.AddComponent<SphereCollider>().Radius = Next(0.3f, 1.5f);
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = Next(0.3f, 0.8f);
                    capsule.Height = Next(1.6f, 3f);
                    break;
            }
        }
        for (var i = 0; i < RayCount; i++)
        {
            _rayOrigins[i] = new Vector3(Next(-90, 90), 20f, Next(-90, 90));
            // Aims at a point on ground level up to 30 m to the side on each axis. From x = 90
            // that can be x = 120, past the ground's edge, so a ray may hit nothing.
            var target = _rayOrigins[i] + new Vector3(Next(-30, 30), -20f, Next(-30, 30));
            _rayDirections[i] = (target - _rayOrigins[i]).Normalized;
        }
        for (var i = 0; i < SweepCount; i++)
        {
            _sweepStarts[i] = new Vector3(Next(-90, 90), 1f, Next(-90, 90));
            var angle = Next(0, MathF.PI * 2f);
            _sweepDirections[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        }
        // Called once everything is placed, ahead of the first measured query.
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int Raycast()
    {
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
        {
            if (Physics.Raycast(_rayOrigins[i], _rayDirections[i], out _))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int RaycastFiveHitBuffer()
    {
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
        {
            // The 40 m limit matters: a ray aimed 30 m aside on both axes needs about 46.9 m to
            // reach the ground.
            hits += Physics.RaycastNonAlloc(_rayOrigins[i], _rayDirections[i], _buffer, 40f);
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = SweepCount)]
    public int CapsuleCastBuffer()
    {
        var hits = 0;
        for (var i = 0; i < SweepCount; i++)
        {
            var p = _sweepStarts[i];
            // The start has y = 1, so the sphere centres are at 1.5 and 2.5 and the capsule
            // reaches from 1.1 to 2.9, clear of the ground.
            hits += Physics.CapsuleCastNonAlloc(p + Vector3.Up * 0.5f, p + Vector3.Up * 1.5f, 0.4f, _sweepDirections[i], _buffer, 10f,
                Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = SweepCount)]
    public int CapsuleCastAll()
    {
        var hits = 0;
        for (var i = 0; i < SweepCount; i++)
        {
            var p = _sweepStarts[i];
            // The same sweeps, but each returns its hits in an array, which isn't limited to five.
            hits += Physics.CapsuleCastAll(p + Vector3.Up * 0.5f, p + Vector3.Up * 1.5f, 0.4f, _sweepDirections[i], 10f).Length;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int RaycastAfterOneMoved()
    {
        var hits = 0;
        var shuffled = _shuffled!;
        for (var i = 0; i < RayCount; i++)
        {
            // Puts the collider 18 m below the ray's origin, at y = 2, so every ray comes right
            // after a change to the scene.
            shuffled.Position = _rayOrigins[i] + Vector3.Down * 18f;
            if (Physics.Raycast(_rayOrigins[i], _rayDirections[i], out _))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>One frame: every walker steps 5 cm along its heading and sweeps its capsule 2 m ahead.</summary>
    [Benchmark(OperationsPerInvoke = FrameCount)]
    public int WalkersMoveAndSweep()
    {
        var hits = 0;
        // The default layers without bit 9, so a sweep meets neither the walker itself nor the
        // other walkers.
        const int Others = Physics.DefaultRaycastLayers & ~(1 << WalkerLayer);
        for (var frame = 0; frame < FrameCount; frame++)
        {
            for (var w = 0; w < WalkerCount; w++)
            {
                var t = _walkers[w];
                var p = t.Position + _headings[w] * 0.05f;
                if (MathF.Abs(p.x) > 95f || MathF.Abs(p.z) > 95f)
                {
                    // Only the heading turns; the step just taken is kept. A walker at x = 94.98
                    // heading along +x moves to 95.03 and turns, sweeps back the other way, and is
                    // at 94.98 again a frame later.
                    _headings[w] = -_headings[w];
                }
                t.Position = p;
                hits += Physics.CapsuleCastNonAlloc(p + Vector3.Up * 0.5f, p + Vector3.Up * 1.5f, 0.4f, _headings[w], _buffer, 2f,
                    Others, QueryTriggerInteraction.Ignore);
            }
        }
        return hits;
    }
}
