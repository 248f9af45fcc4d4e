using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>A convex polygon being clipped; a triangle clipped by six planes never has more than 9 corners.</summary>
public sealed class DecalPolygon
{
    public readonly List<Vector3> vertices = new(9);

    public DecalPolygon(params Vector3[] vertices) => this.vertices.AddRange(vertices);

    /// <summary>The part of <paramref name="polygon"/> not on the plane's normal side; null when nothing is left.</summary>
    public static DecalPolygon? ClipPolygon(DecalPolygon polygon, Plane plane)
    {
        var n = polygon.vertices.Count;
        Span<bool> inside = stackalloc bool[n];
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            inside[i] = !plane.GetSide(polygon.vertices[i]);
            if (inside[i])
            {
                count++;
            }
        }
        if (count == 0)
        {
            return null;
        }
        if (count == n)
        {
            return polygon;
        }
        var result = new DecalPolygon();
        for (var i = 0; i < n; i++)
        {
            var next = (i + 1) % n;
            var v1 = polygon.vertices[i];
            var v2 = polygon.vertices[next];
            if (inside[i])
            {
                result.vertices.Add(v1);
            }
            if (inside[i] != inside[next])
            {
                result.vertices.Add(LineCast(plane, v2, v1));
            }
        }
        return result;
    }

    // Where the ray from a towards b meets the plane.
    private static Vector3 LineCast(Plane plane, Vector3 a, Vector3 b)
    {
        var ray = new Ray(a, b - a);
        plane.Raycast(ray, out var distance);
        return ray.GetPoint(distance);
    }
}
