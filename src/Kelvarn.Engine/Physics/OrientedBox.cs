/*
 * Turns a local box and a matrix into a world-space box and answers point, corner and bounds
 * questions about it. The point methods project onto the three axes and treat each one separately,
 * which is right only while the axes are unit length and perpendicular.
 */
namespace Kelvarn.Engine;

/// <summary>A box in world space: centre, three unit axes and the half size along each.</summary>
internal struct OrientedBox : IEquatable<OrientedBox>
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>The local box of <paramref name="size"/> around <paramref name="localCenter"/> under <paramref name="matrix"/>.</summary>
    public static OrientedBox From(in Matrix4x4 matrix, Vector3 localCenter, Vector3 size)
    {
        // The transformed unit axes carry the matrix scale as their length, which moves into Half:
        // size 2 under scale 3 gives a half size of 3. An axis scaled to zero falls back to a
        // world axis to avoid dividing by zero, and Abs keeps Half non-negative for a negative
        // size.
        var cx = matrix.MultiplyVector(Vector3.Right);
        var cy = matrix.MultiplyVector(Vector3.Up);
        var cz = matrix.MultiplyVector(Vector3.Forward);
        float lx = cx.Magnitude, ly = cy.Magnitude, lz = cz.Magnitude;
        return new OrientedBox
        {
            Center = matrix.MultiplyPoint3x4(localCenter),
            AxisX = lx > 0f ? cx / lx : Vector3.Right,
            AxisY = ly > 0f ? cy / ly : Vector3.Up,
            AxisZ = lz > 0f ? cz / lz : Vector3.Forward,
            Half = new Vector3(MathF.Abs(size.x) * lx, MathF.Abs(size.y) * ly, MathF.Abs(size.z) * lz) * 0.5f,
        };
    }

    public readonly bool Equals(OrientedBox other) =>
        Center.Equals(other.Center) && AxisX.Equals(other.AxisX) && AxisY.Equals(other.AxisY) && AxisZ.Equals(other.AxisZ) && Half.Equals(other.Half);

    public override readonly bool Equals(object? obj) => obj is OrientedBox other && Equals(other);

    /// <summary>
    /// Leaving out the axes keeps the contract: equal boxes still hash alike, and boxes differing
    /// only in rotation merely collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Center, Half);

    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    /// <summary>
    /// Clamps the offset along each axis to the box, so a point inside comes back as itself, up to
    /// rounding. Math.Clamp throws when a half size is negative.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        var x = Math.Clamp(Vector3.Dot(d, AxisX), -Half.x, Half.x);
        var y = Math.Clamp(Vector3.Dot(d, AxisY), -Half.y, Half.y);
        var z = Math.Clamp(Vector3.Dot(d, AxisZ), -Half.z, Half.z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }

    /// <summary>
    /// Only the part of the offset beyond each half size counts, so the result is 0 inside and on
    /// the surface.
    /// </summary>
    public readonly float SqrDistance(Vector3 p)
    {
        var d = p - Center;
        var x = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, AxisX)) - Half.x);
        var y = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, AxisY)) - Half.y);
        var z = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, AxisZ)) - Half.z);
        return x * x + y * y + z * z;
    }

    /// <summary>The eight corners, in the order (−,−,−), (+,−,−), (+,−,+), (−,−,+), then the same with +y.</summary>
    public readonly void Corners(Span<Vector3> corners)
    {
        var x = AxisX * Half.x;
        var y = AxisY * Half.y;
        var z = AxisZ * Half.z;
        corners[0] = Center - x - y - z;
        corners[1] = Center + x - y - z;
        corners[2] = Center + x - y + z;
        corners[3] = Center - x - y + z;
        corners[4] = Center - x + y - z;
        corners[5] = Center + x + y - z;
        corners[6] = Center + x + y + z;
        corners[7] = Center - x + y + z;
    }

    public readonly Bounds Bounds
    {
        get
        {
            // Each world extent sums what the three axes contribute to it. Half sizes of 1 turned
            // 45 degrees about y give about 0.707 + 0.707 = 1.414 along x. These are half extents,
            // hence the doubling below.
            var e = new Vector3(
                MathF.Abs(AxisX.x) * Half.x + MathF.Abs(AxisY.x) * Half.y + MathF.Abs(AxisZ.x) * Half.z,
                MathF.Abs(AxisX.y) * Half.x + MathF.Abs(AxisY.y) * Half.y + MathF.Abs(AxisZ.y) * Half.z,
                MathF.Abs(AxisX.z) * Half.x + MathF.Abs(AxisY.z) * Half.y + MathF.Abs(AxisZ.z) * Half.z);
            return new Bounds(Center, e * 2f);
        }
    }
}
