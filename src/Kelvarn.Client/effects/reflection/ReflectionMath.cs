using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>The matrices and distances of the planar reflection.</summary>
public static class ReflectionMath
{
    /// <summary>The reflection across the plane (n, d): I − 2nnᵀ with −2dn in the last column.</summary>
    public static Matrix4x4 CalculateReflectionMatrix(Matrix4x4 m, Vector4 plane)
    {
        m.m00 = 1f - 2f * plane.x * plane.x;
        m.m01 = -2f * plane.x * plane.y;
        m.m02 = -2f * plane.x * plane.z;
        m.m03 = -2f * plane.w * plane.x;
        m.m10 = -2f * plane.y * plane.x;
        m.m11 = 1f - 2f * plane.y * plane.y;
        m.m12 = -2f * plane.y * plane.z;
        m.m13 = -2f * plane.w * plane.y;
        m.m20 = -2f * plane.z * plane.x;
        m.m21 = -2f * plane.z * plane.y;
        m.m22 = 1f - 2f * plane.z * plane.z;
        m.m23 = -2f * plane.w * plane.z;
        m.m30 = 0f;
        m.m31 = 0f;
        m.m32 = 0f;
        m.m33 = 1f;
        return m;
    }

    /// <summary>The plane through <paramref name="pos"/> + normal × offset in the camera's view space.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float sideSign, float offset)
    {
        var offsetPos = pos + normal * offset;
        var cpos = worldToCamera.MultiplyPoint(offsetPos);
        var n = worldToCamera.MultiplyVector(normal);
        var len = n.Magnitude;
        n = len > 1e-5f ? n / len * sideSign : Vector3.Zero;
        return new Vector4(n.x, n.y, n.z, -Vector3.Dot(cpos, n));
    }

    /// <summary>The projection whose near plane is <paramref name="clipPlane"/> (view space), so nothing below the mirror is drawn.</summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane, float sideSign)
    {
        var q = projection.Inverse * new Vector4(Sign(clipPlane.x), Sign(clipPlane.y), 1f, 1f);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection[2] = c.x - projection[3];
        projection[6] = c.y - projection[7];
        projection[10] = c.z - projection[11];
        projection[14] = c.w - projection[15];
        return projection;
    }

    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>
    /// How far the view is from a reflector: the nearer of where the centre ray meets the reflector's height (outside
    /// its box) and the view moved to that height; inside the box the view distance is 0.
    /// </summary>
    public static float GetViewDistToReflector(Vector3 viewPos, Bounds bounds, Ray ray)
    {
        var rayDist = float.MaxValue;
        if (bounds.Size != Vector3.Zero && ray.direction.y != 0f)
        {
            var t = (bounds.center.y - ray.origin.y) / ray.direction.y;
            if (t > 0f)
            {
                var hit = ray.origin + ray.direction * t;
                if (!bounds.Contains(hit))
                {
                    rayDist = MathF.Sqrt(bounds.SqrDistance(hit));
                }
            }
        }
        var level = new Vector3(viewPos.x, bounds.center.y, viewPos.z);
        var viewDist = bounds.Contains(level) ? 0f : MathF.Sqrt(bounds.SqrDistance(level));
        return MathF.Min(rayDist, viewDist);
    }

    /// <summary>On below 20 units; once on, it stays on until 40 (hysteresis).</summary>
    public static bool CheckEnable(bool wasOn, float distance) =>
        wasOn ? distance < ReflectionEffect.AUTO_DISABLE_DIST : distance <= ReflectionEffect.AUTO_ENABLE_DIST;

    /// <summary>The reflection texture's size: the camera target's (or the screen's) times the scale, floored, at least 1.</summary>
    public static (int Width, int Height) TextureSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Floor(width * scale)), Math.Max(1, (int)MathF.Floor(height * scale)));
}
