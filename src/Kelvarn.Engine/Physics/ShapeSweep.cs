namespace Kelvarn.Engine;

/// <summary>The distance between a segment and one convex shape, with the closest points.</summary>
internal interface IConvexDistance
{
    float Distance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape);
}

/// <summary>
/// Capsule sweeps against convex shapes by conservative advancement over the separating plane: the closest points
/// give a plane the shape lies behind, and the capsule cannot touch the shape before it reaches that plane. Each
/// step goes to the plane, so a flat face is met in one step at any angle and curved ones within a few.
/// </summary>
internal static class ShapeSweep
{
    public const float ContactTolerance = 1e-4f;
    private const int MaxSteps = 48;
    private const float MinApproach = 1e-6f;

    /// <summary>
    /// The first contact of the capsule <paramref name="a"/>-<paramref name="b"/> (radius <paramref name="radius"/>)
    /// moved along unit <paramref name="direction"/> within <paramref name="maxDistance"/>. An overlap where the
    /// sweep begins is the zero hit, with the reversed direction as normal.
    /// </summary>
    public static bool Sweep<TShape>(ref TShape shape, Vector3 a, Vector3 b, float radius, Vector3 direction, bool moving,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal) where TShape : struct, IConvexDistance
    {
        distance = 0f;
        point = Vector3.Zero;
        normal = -direction;
        var gap = shape.Distance(a, b, out var onSegment, out var onShape) - radius;
        if (gap <= 0f)
        {
            return true;
        }
        if (!moving)
        {
            return false;
        }
        var t = 0f;
        for (var step = 0; step < MaxSteps; step++)
        {
            var away = onSegment - onShape;
            var length = away.Magnitude;
            if (!(length > 0f))
            {
                return false;
            }
            var approach = -Vector3.Dot(direction, away) / length;
            if (approach < MinApproach)
            {
                // Moving along or away from the separating plane: a convex shape behind it is never reached.
                return false;
            }
            t += gap / approach;
            if (t > maxDistance)
            {
                return false;
            }
            var offset = direction * t;
            gap = shape.Distance(a + offset, b + offset, out onSegment, out onShape) - radius;
            if (gap < ContactTolerance)
            {
                distance = t;
                point = onShape;
                var n = onSegment - onShape;
                normal = n.SqrMagnitude > 1e-12f ? n.Normalized : -direction;
                return true;
            }
        }
        return false;
    }
}
