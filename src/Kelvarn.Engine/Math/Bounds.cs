/*
 * Keeps an axis-aligned box as centre and half-size, and answers containment, overlap, distance
 * and ray queries about it. Min, Max and Size are computed from those two fields on each read.
 * Corner changes and both Encapsulate overloads go through SetMinMax, while the queries read Min
 * and Max and leave the box as it is.
 */
namespace Kelvarn.Engine;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 Min
    {
        readonly get => center - extents;
        // Max is read before anything is written, so the opposite corner stays and the centre
        // moves: an axis from 0 to 4 with its minimum set to 2 gets centre 3 and half-size 1.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => center + extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// A default box is the point at the origin, which stays enclosed; to enclose a set of points,
    /// start with a box at the first one.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.Min);
        Encapsulate(bounds.Max);
    }

    /// <summary>Grows the size by <paramref name="amount"/> on every axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>
    /// A negative amount shrinks the box; beyond its size the half-size turns negative and Contains
    /// rejects every point.
    /// </summary>
    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>Edges inclusive.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.x >= min.x && point.x <= max.x && point.y >= min.y && point.y <= max.y && point.z >= min.z && point.z <= max.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var min = Min;
        var max = Max;
        var omin = other.Min;
        var omax = other.Max;
        return min.x <= omax.x && max.x >= omin.x && min.y <= omax.y && max.y >= omin.y && min.z <= omax.z && max.z >= omin.z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, Min), Max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).SqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; <paramref name="distance"/> is the entry distance along the ray (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.origin[i];
            var d = ray.direction[i];
            // Dividing by a near-zero direction could give infinity or NaN. Such an axis rejects
            // the ray if the origin is outside its slab, and otherwise sets no limit.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < min[i] || o > max[i])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            // tMin to tMax is the stretch inside all slabs so far. For a box from -1 to 1, origin
            // (-3, 0, 0) and direction (1, 0, 0), x gives 2 to 4, so distance becomes 2.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // The line meets the box only behind the origin.
        if (tMax < 0f)
        {
            return false;
        }
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;

    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}
