namespace Kelvarn.Engine;

/// <summary>
/// Which instances of an instanced draw a camera can see. Each is tested as a sphere about the mesh origin twice as
/// wide as the mesh's box, so the poses a vertex stage bends the mesh into stay inside it.
/// </summary>
internal static class InstanceCulling
{
    /// <summary>The sphere's radius in mesh space.</summary>
    public static float Reach(Bounds meshBounds) => meshBounds.center.Magnitude + 2f * meshBounds.extents.Magnitude;

    public static bool IsVisible(Plane[] planes, in Matrix4x4 m, float reach)
    {
        var scale = MathF.Sqrt(MathF.Max(m.m00 * m.m00 + m.m10 * m.m10 + m.m20 * m.m20,
            MathF.Max(m.m01 * m.m01 + m.m11 * m.m11 + m.m21 * m.m21, m.m02 * m.m02 + m.m12 * m.m12 + m.m22 * m.m22)));
        return Geometry.TestPlanesSphere(planes, new Vector3(m.m03, m.m13, m.m23), reach * scale);
    }
}
