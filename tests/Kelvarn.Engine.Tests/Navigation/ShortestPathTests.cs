using Kelvarn.Engine.Hosting;
using EngineRandom = System.Random;

namespace Kelvarn.Engine.Tests.Navigation;

/// <summary>
/// Paths over random block maps against a reference: the shortest route among the blocks grown by the agent
/// radius, found over the visibility graph of their corners.
/// </summary>
public class ShortestPathTests
{
    private const float Radius = 0.5f;
    // The baked floor keeps whole cells at least the radius from a wall, so it can stand up to a cell further off;
    // blocks grown by that much leave the reference only routes the floor has.
    private const float Grow = Radius + 0.25f;
    private const float Half = 20f;

    private readonly record struct Rect(float X0, float Z0, float X1, float Z1);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void PathsStayWithinAFewPerCentOfTheShortest(int seed)
    {
        using var host = new HeadlessHost();
        var random = new EngineRandom(seed);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        CodeLevel.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(2 * Half, 1, 2 * Half));
        var grown = new List<Rect>();
        for (var i = 0; i < 16; i++)
        {
            var centre = new Vector3(Next(-15, 15), 1f, Next(-15, 15));
            var size = new Vector3(Next(1, 7), 2, Next(1, 7));
            CodeLevel.Box("block" + i, centre, size);
            grown.Add(new Rect(centre.x - size.x / 2 - Grow, centre.z - size.z / 2 - Grow, centre.x + size.x / 2 + Grow, centre.z + size.z / 2 + Grow));
        }
        NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders(CodeLevel.Settings));
        var path = new NavPath();
        var compared = 0;
        for (var trial = 0; trial < 60; trial++)
        {
            var from = new Vector3(Next(-18, 18), 0, Next(-18, 18));
            var to = new Vector3(Next(-18, 18), 0, Next(-18, 18));
            if (!Clear(from, grown) || !Clear(to, grown))
            {
                continue;
            }
            var reference = Reference(from, to, grown);
            if (!float.IsFinite(reference) || !NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.Status != NavPathStatus.Complete)
            {
                continue;
            }
            var corners = path.Corners;
            var length = 0f;
            for (var i = 1; i < corners.Length; i++)
            {
                length += Vector3.Distance(corners[i - 1], corners[i]);
            }
            // The baked floor follows the grown blocks to within a cell, which shifts corners by a few centimetres.
            Assert.True(length <= reference * 1.04f, $"{from} -> {to}: {length} m against {reference} m");
            compared++;
        }
        Assert.True(compared >= 15, $"only {compared} pairs compared");
    }

    private static bool Clear(Vector3 p, List<Rect> grown)
    {
        const float Keep = 0.4f;
        if (MathF.Abs(p.x) > Half - Grow - Keep || MathF.Abs(p.z) > Half - Grow - Keep)
        {
            return false;
        }
        foreach (var r in grown)
        {
            if (p.x > r.X0 - Keep && p.x < r.X1 + Keep && p.z > r.Z0 - Keep && p.z < r.Z1 + Keep)
            {
                return false;
            }
        }
        return true;
    }

    // Dijkstra over the start, the end and every grown corner that lies free, joined where nothing blocks the line.
    private static float Reference(Vector3 from, Vector3 to, List<Rect> grown)
    {
        var nodes = new List<(float X, float Z)> { (from.x, from.z), (to.x, to.z) };
        foreach (var r in grown)
        {
            foreach (var c in new[] { (r.X0, r.Z0), (r.X0, r.Z1), (r.X1, r.Z0), (r.X1, r.Z1) })
            {
                var inside = grown.Any(o => c.Item1 > o.X0 + 1e-4f && c.Item1 < o.X1 - 1e-4f && c.Item2 > o.Z0 + 1e-4f && c.Item2 < o.Z1 - 1e-4f);
                if (!inside && MathF.Abs(c.Item1) <= Half - Grow && MathF.Abs(c.Item2) <= Half - Grow)
                {
                    nodes.Add(c);
                }
            }
        }
        var dist = Enumerable.Repeat(float.PositiveInfinity, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0f;
        for (var round = 0; round < nodes.Count; round++)
        {
            var u = -1;
            for (var i = 0; i < nodes.Count; i++)
            {
                if (!done[i] && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }
            if (u < 0 || !float.IsFinite(dist[u]))
            {
                break;
            }
            done[u] = true;
            for (var v = 0; v < nodes.Count; v++)
            {
                if (done[v] || !Visible(nodes[u], nodes[v], grown))
                {
                    continue;
                }
                var d = MathF.Sqrt((nodes[u].X - nodes[v].X) * (nodes[u].X - nodes[v].X) + (nodes[u].Z - nodes[v].Z) * (nodes[u].Z - nodes[v].Z));
                dist[v] = MathF.Min(dist[v], dist[u] + d);
            }
        }
        return dist[1];
    }

    // Whether the segment stays out of every grown block's inside (running along a side or through a corner is fine).
    private static bool Visible((float X, float Z) a, (float X, float Z) b, List<Rect> grown)
    {
        const float Eps = 1e-3f;
        foreach (var r in grown)
        {
            float t0 = 0f, t1 = 1f;
            if (Clip(b.X - a.X, a.X - (r.X0 + Eps), (r.X1 - Eps) - a.X, ref t0, ref t1)
                && Clip(b.Z - a.Z, a.Z - (r.Z0 + Eps), (r.Z1 - Eps) - a.Z, ref t0, ref t1) && t1 - t0 > 1e-6f)
            {
                return false;
            }
        }
        return true;
    }

    // One slab of a Liang-Barsky clip: keeps the part of the segment with lo <= a + t d - offset <= hi.
    private static bool Clip(float d, float fromLow, float toHigh, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return fromLow > 0f && toHigh > 0f;
        }
        var ta = -fromLow / d;
        var tb = toHigh / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 < t1;
    }
}
