/*
 * Measures path finding and nearest-point lookup on a baked navigation mesh. Setup places the
 * colliders, bakes them, registers the result and only then picks the query points, because
 * picking them already needs the mesh. Both benchmarks run through the same stored points, so no
 * random numbers are drawn while measuring.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using EngineRandom = System.Random;

namespace Kelvarn.Bench.Engine;

/// <summary>10 000 path queries between random points of a 200 m square level with 300 box obstacles.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int QueryCount = 10_000;

    private HeadlessHost? _host;
    private readonly Vector3[] _from = new Vector3[QueryCount];
    private readonly Vector3[] _to = new Vector3[QueryCount];
    /// <summary>
    /// One path object takes every result in turn; its corners must be read before the next query.
    /// </summary>
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Level and query points come from this one seeded sequence, so adding or moving a call to
        // Next changes everything drawn after it.
        var random = new EngineRandom(11);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var floor = new GameObject("floor");
        // A box 1 m thick centred at -0.5 has its top at y = 0; the obstacles, 2 m high and
        // centred at 1, stand on it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("obstacle" + i);
            go.Transform.Position = new Vector3(Next(-95, 95), 1f, Next(-95, 95));
            go.Transform.Rotation = Quaternion.Euler(0, Next(0, 90), 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(Next(1, 8), 2, Next(1, 8));
        }
        var data = NavMeshBaker.BakeSceneColliders(new NavMeshBuildSettings { CellSize = 0.5f });
        NavMesh.AddNavMeshData(data);
        for (var i = 0; i < QueryCount; i++)
        {
            _from[i] = Sample(Next(-95, 95), Next(-95, 95));
            _to[i] = Sample(Next(-95, 95), Next(-95, 95));
        }
        // Moves a point to the mesh, as a random one may lie inside an obstacle. If nothing is
        // found within 20 m the raw point is kept.
        Vector3 Sample(float x, float z) =>
            NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 20f, NavMesh.AllAreas) ? hit.Position : new Vector3(x, 0, z);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// A query without a path adds nothing; time is reported per query, not per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = QueryCount)]
    public int CalculatePath()
    {
        var corners = 0;
        for (var i = 0; i < QueryCount; i++)
        {
            if (NavMesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path))
            {
                corners += _path.CornerCount;
            }
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = QueryCount)]
    public int SamplePosition()
    {
        var found = 0;
        for (var i = 0; i < QueryCount; i++)
        {
            // Starts 3 m above the stored point, so the search has a real distance to cover within
            // its 10 m.
            if (NavMesh.SamplePosition(_to[i] + Vector3.Up * 3f, out _, 10f, NavMesh.AllAreas))
            {
                found++;
            }
        }
        return found;
    }
}
