/*
 * Checks Vector3, some of Vector2, and the scalar helpers in EngineMath. Expected values are small
 * enough to work out by hand, and the cases concentrate on tolerance, clamping and zero-length
 * input.
 */
namespace Kelvarn.Engine.Tests.Math;

public class VectorTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5e-6f, true)]
    [InlineData(9e-6f, true)]
    [InlineData(1.1e-5f, false)]
    [InlineData(1e-3f, false)]
    public void EqualityIsTolerantButEqualsIsExact(float offset, bool equal)
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f + offset, 2f, 3f);
        // The operators allow a difference of about 1e-5, which the rows at 9e-6 and 1.1e-5
        // bracket. Equals compares exactly, so an offset of 5e-6 is equal by == but not by Equals.
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(offset == 0f, a.Equals(b));
        Assert.Equal(equal, new Vector2(1f, 2f) == new Vector2(1f + offset, 2f));
    }

    [Fact]
    public void NormalizedMagnitudeCrossAndDot()
    {
        // A vector this short counts as having no direction and gives zero, not a unit vector.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0f, 0f).Normalized);
        Assert.Equal(1f, new Vector3(3f, 4f, 12f).Normalized.Magnitude, 5);
        Assert.Equal(13f, new Vector3(3f, 4f, 12f).Magnitude, 5);
        // Left-handed: right x up = forward.
        Assert.True(Vector3.Cross(Vector3.Right, Vector3.Up) == Vector3.Forward);
        Assert.Equal(32f, Vector3.Dot(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
        Assert.Equal(5f, Vector3.Distance(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)), 5);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    public void AngleIsClampedAndZeroForZeroVectors(float ax, float ay, float az, float bx, float by, float bz, float degrees)
    {
        // A zero vector gives 0 where dividing by its length would give NaN.
        Assert.Equal(degrees, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Fact]
    public void LerpClampsAndMoveTowardsStopsAtTarget()
    {
        var a = Vector3.Zero;
        var b = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), Vector3.Lerp(a, b, 0.25f));
        Assert.Equal(b, Vector3.Lerp(a, b, 2f));
        Assert.Equal(new Vector3(15f, 0f, 0f), Vector3.LerpUnclamped(a, b, 1.5f));
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(a, b, 3f));
        Assert.Equal(b, Vector3.MoveTowards(a, b, 30f));
        Assert.Equal(new Vector2(0f, 1f), Vector2.MoveTowards(Vector2.Zero, new Vector2(0f, 4f), 1f));
    }

    [Fact]
    public void EngineMathHelpers()
    {
        Assert.True(EngineMath.Approximately(1f, 1f + 1e-7f));
        Assert.False(EngineMath.Approximately(1f, 1.0001f));
        // A tolerance relative to the operands would shrink to nothing here, so a small absolute
        // floor is needed.
        Assert.True(EngineMath.Approximately(0f, 1e-45f));
        Assert.Equal(5, EngineMath.Clamp(9, 0, 5));
        Assert.Equal(0f, EngineMath.Clamp01(-3f));
        // The raw difference of 340 is more than half a turn, so the short way is -20.
        Assert.Equal(-20f, EngineMath.DeltaAngle(10f, 350f));
        // The short way from 10 to 340 is -30, and half of it gives -5. The result is not wrapped
        // to 355.
        Assert.Equal(-5f, EngineMath.LerpAngle(10f, 340f, 0.5f), 3);
        // Zero counts as positive, unlike in Math.Sign, which returns 0.
        Assert.Equal(1f, EngineMath.Sign(0f));
        // A half rounds to the even neighbour, so 2.5 gives 2 and not 3.
        Assert.Equal(2, EngineMath.RoundToInt(2.5f));
        Assert.Equal(0.5f, EngineMath.Repeat(-1.5f, 2f), 5);
        Assert.Equal(64, EngineMath.NextPowerOfTwo(33));
    }
}
