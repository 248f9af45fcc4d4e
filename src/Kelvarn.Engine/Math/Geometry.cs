namespace Kelvarn.Engine;

/// <summary>Frustum planes and plane-versus-box tests for culling.</summary>
public static class Geometry
{
    /// <summary>The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, normals pointing inward.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToClip)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToClip, planes);
        return planes;
    }

    public static Plane[] CalculateFrustumPlanes(Camera camera) => CalculateFrustumPlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix);

    /// <summary>Fills <paramref name="planes"/> (six or more) without allocating.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 m, Plane[] planes)
    {
        var r0 = m.GetRow(0);
        var r1 = m.GetRow(1);
        var r2 = m.GetRow(2);
        var r3 = m.GetRow(3);
        planes[0] = Make(r3 + r0);
        planes[1] = Make(r3 - r0);
        planes[2] = Make(r3 + r1);
        planes[3] = Make(r3 - r1);
        planes[4] = Make(r3 + r2);
        planes[5] = Make(r3 - r2);
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.x, v.y, v.z);
        var len = n.Magnitude;
        if (len <= 0f)
        {
            return default;
        }
        return new Plane { normal = n / len, distance = v.w / len };
    }

    /// <summary>True when the box is inside or crosses every plane (it may be visible).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            // The box corner farthest along the normal.
            var r = e.x * MathF.Abs(n.x) + e.y * MathF.Abs(n.y) + e.z * MathF.Abs(n.z);
            if (Vector3.Dot(n, c) + planes[i].distance + r < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the sphere is inside or crosses every plane.</summary>
    public static bool TestPlanesSphere(Plane[] planes, Vector3 center, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(planes[i].normal, center) + planes[i].distance + radius < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The world box around a local box moved by <paramref name="localToWorld"/>.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        var c = localToWorld.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ex = MathF.Abs(localToWorld.m00) * e.x + MathF.Abs(localToWorld.m01) * e.y + MathF.Abs(localToWorld.m02) * e.z;
        var ey = MathF.Abs(localToWorld.m10) * e.x + MathF.Abs(localToWorld.m11) * e.y + MathF.Abs(localToWorld.m12) * e.z;
        var ez = MathF.Abs(localToWorld.m20) * e.x + MathF.Abs(localToWorld.m21) * e.y + MathF.Abs(localToWorld.m22) * e.z;
        return new Bounds { center = c, extents = new Vector3(ex, ey, ez) };
    }
}
