/*
 * Builds the trail's ribbon mesh and computes smooth curves through points. BuildMesh turns each
 * point into a base and a tip vertex, coloured and widened by age through ColourAt and SizeAt,
 * which share Span to find two neighbouring entries and a weight. NewCatmullRom works apart from
 * the mesh, yielding points lazily by running CatmullRom over each segment.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

public sealed partial class SfxTrail
{
    private void BuildMesh(List<Point> list, float now)
    {
        var n = list.Count;
        // One point makes no quad; the mesh then keeps its previous content.
        if (n < 2 || mTrialMesh == null)
        {
            return;
        }
        var vertices = new Vector3[n * 2];
        var colours = new Color32[n * 2];
        var uv = new Vector2[n * 2];
        var triangles = new int[(n - 1) * 6];
        for (var i = 0; i < n; i++)
        {
            var p = list[i];
            // 0 for a new point, 1 at the end of its life; a lifetime of 0 counts as fully aged
            // and avoids the division.
            var f = lifeTime > 0f ? (now - p.timeCreated) / lifeTime : 1f;
            var colour = ColourAt(f);
            var s = SizeAt(f);
            // Half the size is added at each end: size 0 keeps the recorded edge, size 1 doubles
            // its length.
            var span = (p.tipPosition - p.basePosition) * (s / 2f);
            vertices[2 * i] = p.basePosition - span;
            vertices[2 * i + 1] = p.tipPosition + span;
            colours[2 * i] = colours[2 * i + 1] = colour;
            uv[2 * i] = new Vector2(i / (float)n, 0f);
            uv[2 * i + 1] = new Vector2(i / (float)n, 1f);
            if (i >= 1)
            {
                var t = (i - 1) * 6;
                // Two triangles join this edge to the previous one. For i = 1 they are 0, 1, 2 and
                // 3, 2, 1, which share the side 1-2 and wind the same way.
                triangles[t] = 2 * i - 2;
                triangles[t + 1] = 2 * i - 1;
                triangles[t + 2] = 2 * i;
                triangles[t + 3] = 2 * i + 1;
                triangles[t + 4] = 2 * i;
                triangles[t + 5] = 2 * i - 1;
            }
        }
        // Cleared first, so indices from a longer trail never point past a shorter vertex array.
        mTrialMesh.Clear();
        mTrialMesh.Vertices = vertices;
        mTrialMesh.Colors = colours;
        mTrialMesh.Uv = uv;
        mTrialMesh.SetIndices(triangles);
        mTrialMesh.RecalculateBounds();
    }

    /// <summary>The colour at an age fraction: white fading out without colours, else interpolated along them.</summary>
    public Color ColourAt(float f)
    {
        if (colors.Length == 0)
        {
            var v = Math.Clamp(1f - f, 0f, 1f);
            return new Color(v, v, v, v);
        }
        var (lo, hi, w) = Span(f, colors.Length);
        return Color.Lerp(colors[lo], colors[hi], w);
    }

    public float SizeAt(float f)
    {
        if (sizes.Length == 0)
        {
            return 0f;
        }
        var (lo, hi, w) = Span(f, sizes.Length);
        return sizes[lo] + (sizes[hi] - sizes[lo]) * w;
    }

    /// <summary>
    /// Maps f onto c entries. With c = 3, f = 0.75 gives position 1.5: entries 1 and 2, weight 0.5.
    /// At f = 1 both are entry 2 with weight 0, and beyond that the clamp holds the last entry.
    /// </summary>
    private static (int Low, int High, float Weight) Span(float f, int c)
    {
        var position = f * (c - 1);
        var lo = (int)MathF.Floor(position);
        // Raised to 1 first, then held to the last index: one entry gives 0.
        var hi = (int)MathF.Ceiling(position);
        hi = hi < 1 ? 1 : Math.Min(hi, c - 1);
        var w = hi != lo ? position - lo : 0f;
        return (Math.Clamp(lo, 0, c - 1), Math.Clamp(hi, 0, c - 1), w);
    }

    /// <summary>Catmull-Rom points through <paramref name="nodes"/>, <paramref name="slices"/> + 1 per segment after the first node.</summary>
    public static IEnumerable<Vector3> NewCatmullRom(IReadOnlyList<Vector3> nodes, int slices, bool loop)
    {
        if (nodes.Count < 2)
        {
            yield break;
        }
        yield return nodes[0];
        var last = nodes.Count - 1;
        // Looping adds the segment from the last node back to the first.
        var segments = loop ? nodes.Count : last;
        for (var current = 0; current < segments; current++)
        {
            // An open path has no node before the first or after the last, so the end node stands
            // in for its own neighbour.
            var previous = current == 0 ? (loop ? last : current) : current - 1;
            var start = current;
            var end = current == last ? (loop ? 0 : current) : current + 1;
            var next = end == last ? (loop ? 0 : end) : end + 1;
            var stepCount = slices + 1;
            // Starts at 1 because step 0 would repeat the point just yielded. Three nodes with one
            // slice give 1 + 2 x 2 = 5 points, or 7 when looping, the last being the first node
            // again.
            for (var step = 1; step <= stepCount; step++)
            {
                yield return CatmullRom(nodes[previous], nodes[start], nodes[end], nodes[next], step, stepCount);
            }
        }
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float elapsed, float duration)
    {
        var t = elapsed / duration;
        var t2 = t * t;
        var t3 = t2 * t;
        // At t = 0 the weights are 0, 1, 0, 0 and at t = 1 they are 0, 0, 1, 0, so the curve
        // passes through p1 and p2 while p0 and p3 only shape it.
        return p0 * (-0.5f * t3 + t2 - 0.5f * t)
            + p1 * (1.5f * t3 - 2.5f * t2 + 1f)
            + p2 * (-1.5f * t3 + 2f * t2 + 0.5f * t)
            + p3 * (0.5f * t3 - 0.5f * t2);
    }
}
