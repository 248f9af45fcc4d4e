using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Box and point tests against six frustum planes (normals pointing inside).</summary>
public static class BoundFrustum
{
    /// <summary>Out when a box lies behind a plane, Partial when it straddles one, else In; In without planes.</summary>
    public static IntersectResult containsBoundBox(Plane[]? frustumPlanes, Bounds box)
    {
        if (frustumPlanes == null)
        {
            return IntersectResult.In;
        }

        var min = box.Min;
        var max = box.Max;
        var result = IntersectResult.In;
        for (var i = 0; i < frustumPlanes.Length; i++)
        {
            var n = frustumPlanes[i].normal;
            if (dotCoordinate(frustumPlanes[i], Corner(n, max, min)) < 0)
            {
                return IntersectResult.Out;
            }

            if (dotCoordinate(frustumPlanes[i], Corner(n, min, max)) < 0)
            {
                result = IntersectResult.Partial;
            }
        }

        return result;
    }

    public static bool intersects(Plane[] planes, Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        for (var i = 0; i < planes.Length; i++)
        {
            if (dotCoordinate(planes[i], Corner(planes[i].normal, max, min)) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>1 in front of the plane, 0 behind, 2 on it.</summary>
    public static int intersectsPlaneAndPoint(Plane plane, Vector3 point)
    {
        var d = dotCoordinate(plane, point);
        return d > 0 ? 1 : d < 0 ? 0 : 2;
    }

    // Per axis the first box corner value where the normal is 0 or more, else the second: with (max, min) the
    // corner farthest along the normal, with (min, max) the nearest.
    private static Vector3 Corner(Vector3 n, Vector3 a, Vector3 b) =>
        new(n.x >= 0 ? a.x : b.x, n.y >= 0 ? a.y : b.y, n.z >= 0 ? a.z : b.z);

    public static float dotCoordinate(Plane plane, Vector3 point) => plane.GetDistanceToPoint(point);
}
