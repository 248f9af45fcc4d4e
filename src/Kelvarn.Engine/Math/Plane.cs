namespace Kelvarn.Engine;

/// <summary>A plane by unit normal and distance: points p on it satisfy Dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.Normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.Normalized;
        distance = d;
    }

    /// <summary>Plane through three points, front side where they wind clockwise seen from it (left-handed).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).Normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public readonly Plane Flipped => new() { normal = -normal, distance = -distance };

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.Normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance, positive on the normal's side.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray. True with the distance when it hits in front; false when parallel (enter 0)
    /// or when the plane is behind (enter negative).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1E-12f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => "(normal:" + normal + ", distance:" + distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
