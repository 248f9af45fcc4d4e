/*
 * Pins down the rotation conventions of Quaternion: the order of Euler angles, the left-handed
 * directions, and the results of the look, from-to and interpolation helpers. Most tests build a
 * rotation, then either turn a vector with it and compare through Near, or read its Euler angles
 * back and compare through SameAngles. Where one rotation can have several Euler triples, the
 * angle between the two quaternions is compared instead.
 */
namespace Kelvarn.Engine.Tests.Math;

public class QuaternionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");
    }

    private static void SameAngles(Vector3 expected, Vector3 actual)
    {
        // DeltaAngle measures the short way round the circle, so 359.99 and 0 differ by 0.01 and
        // pass. A plain subtraction would report almost a full turn.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(MathF.Abs(EngineMath.DeltaAngle(expected[i], actual[i])) < 0.02f, $"expected {expected:F3}, got {actual:F3}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 200f)]
    [InlineData(80f, 120f, 5f)]
    [InlineData(300f, 10f, 90f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 0f, 359.5f)]
    public void EulerRoundTripsInsideZeroTo360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).EulerAngles;
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(e[i], 0f, 359.99999f);
        }
        SameAngles(new Vector3(x, y, z), e);
    }

    [Fact]
    public void EulerOfNegativeAnglesWrapsAndGimbalLockStillDescribesTheRotation()
    {
        SameAngles(new Vector3(350f, 270f, 0f), Quaternion.Euler(-10f, -90f, 0f).EulerAngles);
        // With x at 90 the y and z turns share one axis, so only their difference counts: (90, 30,
        // 20) is the same rotation as (90, 10, 0). The read-back puts it all in y and leaves z at
        // 0, so the angles differ from the input while the rotation does not.
        var locked = Quaternion.Euler(90f, 30f, 20f);
        var back = Quaternion.Euler(locked.EulerAngles);
        Assert.True(Quaternion.Angle(locked, back) < 0.05f);
        Assert.Equal(0f, locked.EulerAngles.z, 3);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var c = Quaternion.Euler(30f, 45f, 60f);
        // These follow from the half angles 15, 22.5 and 30 degrees. For x: cos 22.5 * sin 15 *
        // cos 30 + sin 22.5 * cos 15 * sin 30 = 0.2071 + 0.1848 = 0.3919. Another order of turns
        // changes the signs or terms.
        Assert.Equal(0.39190f, c.x, 4);
        Assert.Equal(0.20056f, c.y, 4);
        Assert.Equal(0.36042f, c.z, 4);
        Assert.Equal(0.82236f, c.w, 4);
        var q = Quaternion.Euler(30f, 45f, 60f);
        // The rightmost factor acts on a vector first, so this product reads z, then x, then y.
        var composed = Quaternion.AngleAxis(45f, Vector3.Up) * Quaternion.AngleAxis(30f, Vector3.Right) * Quaternion.AngleAxis(60f, Vector3.Forward);
        Assert.True(Quaternion.Angle(q, composed) < 1e-2f);
    }

    [Theory]
    // Left-handed, y up: +y turns forward to the right, +x tips forward down, +z turns right to up.
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 1f, 2f, 3f, -1f, 2f, -3f)]
    public void RotatingVectors(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    [InlineData(-1f, 1f, -1f, 324.7356f, 225f, 0f)]
    [InlineData(0f, 1f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f)]
    public void LookRotationPointsForwardAlongTheDirection(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var dir = new Vector3(dx, dy, dz);
        var q = Quaternion.LookRotation(dir);
        Near(dir.Normalized, q * Vector3.Forward);
        // Looking up is a negative pitch, stored wrapped: (-1, 1, -1) rises by 35.2644 degrees,
        // giving 360 - 35.2644 = 324.7356, and its heading of -135 becomes 225. Straight up and
        // straight down have no heading, and there yaw is expected to be 0.
        SameAngles(new Vector3(ex, ey, ez), q.EulerAngles);
    }

    [Fact]
    public void LookRotationKeepsUpAndZeroForwardGivesIdentity()
    {
        var q = Quaternion.LookRotation(new Vector3(1f, 0f, 1f), Vector3.Up);
        Near(Vector3.Up, q * Vector3.Up);
        Assert.True(Quaternion.LookRotation(Vector3.Zero) == Quaternion.Identity);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    public void FromToRotationTurnsFromIntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Quaternion.FromToRotation(from, to);
        // The row with opposite vectors is the hard one: their cross product is zero, so it yields
        // no axis, yet a half turn must still come out.
        Near(to.Normalized, (q * from).Normalized);
        // The rotation turns by exactly the angle between the vectors, which rules out added twist
        // about the target.
        Assert.Equal(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, q), 1);
    }

    [Fact]
    public void SlerpLerpInverseAndAngleAgree()
    {
        var a = Quaternion.Euler(0f, 10f, 0f);
        var b = Quaternion.Euler(0f, 110f, 0f);
        SameAngles(new Vector3(0f, 60f, 0f), Quaternion.Slerp(a, b, 0.5f).EulerAngles);
        // The factor is clamped to 1, so 7 ends on b and does not turn past it.
        SameAngles(new Vector3(0f, 110f, 0f), Quaternion.Slerp(a, b, 7f).EulerAngles);
        SameAngles(new Vector3(0f, 60f, 0f), Quaternion.Lerp(a, b, 0.5f).EulerAngles);
        Assert.Equal(100f, Quaternion.Angle(a, b), 2);
        Assert.True(Quaternion.Inverse(b) * b == Quaternion.Identity);
        // The negated quaternion is the same rotation: the shorter way still goes through 60.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        SameAngles(new Vector3(0f, 60f, 0f), Quaternion.Slerp(a, negB, 0.5f).EulerAngles);
        // The last argument is a step in degrees, not a fraction: 10 + 30 = 40.
        SameAngles(new Vector3(0f, 40f, 0f), Quaternion.RotateTowards(a, b, 30f).EulerAngles);
    }
}
