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

    /// <summary>True when, for each of the six planes, at least one of the eight points lies on or in front of it.</summary>
    public static bool IsInFrustum(Vector3[] boundingVectors, Plane[] frustumPlanes)
    {
        for (var p = 0; p < 6 && p < frustumPlanes.Length; p++)
        {
            var seen = false;
            for (var i = 0; i < 8 && i < boundingVectors.Length; i++)
            {
                if (dotCoordinate(frustumPlanes[p], boundingVectors[i]) >= 0f)
                {
                    seen = true;
                    break;
                }
            }
            if (!seen)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The eight corners of the camera's view volume: near plane then far plane, each top-left, top-right, bottom-left, bottom-right.</summary>
    public static Vector3[] getFrustumPoints(Camera camera)
    {
        var t = camera.Transform;
        var points = new Vector3[8];
        Face(camera, t, camera.NearClipPlane, points, 0);
        Face(camera, t, camera.FarClipPlane, points, 4);
        return points;
    }

    private static void Face(Camera camera, Transform t, float distance, Vector3[] points, int at)
    {
        var halfHeight = camera.Orthographic ? camera.OrthographicSize : distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var halfWidth = halfHeight * camera.Aspect;
        var center = t.Position + t.Forward * distance;
        var up = t.Up * halfHeight;
        var right = t.Right * halfWidth;
        points[at] = center + up - right;
        points[at + 1] = center + up + right;
        points[at + 2] = center - up - right;
        points[at + 3] = center - up + right;
    }
}
