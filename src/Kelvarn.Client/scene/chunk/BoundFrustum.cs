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
            var far = new Vector3(n.x >= 0 ? max.x : min.x, n.y >= 0 ? max.y : min.y, n.z >= 0 ? max.z : min.z);
            if (dotCoordinate(frustumPlanes[i], far) < 0)
            {
                return IntersectResult.Out;
            }

            var near = new Vector3(n.x >= 0 ? min.x : max.x, n.y >= 0 ? min.y : max.y, n.z >= 0 ? min.z : max.z);
            if (dotCoordinate(frustumPlanes[i], near) < 0)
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
            var n = planes[i].normal;
            var far = new Vector3(n.x >= 0 ? max.x : min.x, n.y >= 0 ? max.y : min.y, n.z >= 0 ? max.z : min.z);
            if (dotCoordinate(planes[i], far) < 0)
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

    public static float dotCoordinate(Plane plane, Vector3 point) => plane.GetDistanceToPoint(point);
}
