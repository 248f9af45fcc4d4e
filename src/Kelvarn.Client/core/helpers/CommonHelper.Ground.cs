using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    private const float DirectionEpsilon = 1e-5f;
    private const float ZeroPointSqr = 9.99999944e-11f;

    /// <summary>The nearest navigation-mesh point within <paramref name="maxDistance"/>; the position itself when there is none.</summary>
    public static Vector3 GetGroundPosition(Vector3 position, float maxDistance = 10f) =>
        NavMesh.SamplePosition(position, out var hit, maxDistance, NavMesh.AllAreas) ? hit.Position : position;

    /// <summary>
    /// Whether moving the collider's object along <paramref name="direction"/> over <paramref name="distance"/> runs
    /// into another capsule collider. When it does, <paramref name="fixPos"/> receives the corrected world position
    /// of the object: in slide mode the target end pushed out of the other capsule, otherwise a stop at the
    /// collider's radius from the hit point. Without such a hit <paramref name="fixPos"/> is left as it is.
    /// </summary>
    public static bool IsRaycastOtherCollider(Collider centerCollider, Vector3 direction, float distance, ref Vector3 fixPos, bool isSlide = false)
    {
        var bounds = centerCollider.Bounds;
        var c = bounds.center;
        var height = new Vector3(0f, bounds.Size.y, 0f);
        var r = centerCollider is CapsuleCollider capsule ? capsule.Radius : 1f;
        var length = direction.Magnitude;
        var d = length > DirectionEpsilon ? direction / length : Vector3.Zero;

        var hits = Physics.CapsuleCastAll(c - height, c + height, r, d, distance);
        foreach (var hit in hits)
        {
            if (!EngineObject.IsAlive(hit.Collider) || ReferenceEquals(hit.Collider, centerCollider)
                || hit.Collider is not CapsuleCollider other)
            {
                continue;
            }
            var p = isSlide ? SlideOut(c, d, distance, r, other) : StopBefore(c, hit.Point, distance, r);
            fixPos = centerCollider.Transform.Position + (p - c);
            return true;
        }
        return false;
    }

    // The target end, pushed out along the line from the other capsule's centre when the two overlap there.
    private static Vector3 SlideOut(Vector3 c, Vector3 d, float distance, float r, CapsuleCollider other)
    {
        var p = c + d * distance;
        var o = other.Bounds.center;
        var reach = r + other.Radius;
        var v = p - o;
        var k = v.Magnitude;
        if (k < reach)
        {
            var u = k > DirectionEpsilon ? v / k : Vector3.Zero;
            p += u * (reach - k);
        }
        return p;
    }

    // On the horizontal line through the hit point and the centre, at the radius from the hit point.
    private static Vector3 StopBefore(Vector3 c, Vector3 h, float distance, float r)
    {
        if (h.SqrMagnitude < ZeroPointSqr)
        {
            return c;
        }
        var w = new Vector3(c.x - h.x, 0f, c.z - h.z);
        var k = w.Magnitude;
        if (k < r + distance && float.IsFinite(k))
        {
            var u = k > DirectionEpsilon ? w / k : Vector3.Zero;
            return c + u * (r - k);
        }
        return c;
    }
}
