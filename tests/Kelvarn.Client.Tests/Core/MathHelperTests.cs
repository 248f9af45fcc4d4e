/*
 * Pins the results of the static MathHelper functions with small inputs whose answers can be
 * worked out by hand. The cases stay close to the limits: tolerances, null against empty arrays,
 * parameters outside 0 to 1, parallel or touching segments, and cyclic objects. The tests share no
 * state and need no engine host, so they can run in any order.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

public class MathHelperTests
{
    /// <summary>
    /// A gap of 0.00005 counts as equal and one of about 0.0001 does not, so the tolerance lies
    /// between the two.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0001f, false)]
    [InlineData(1.0f, 1.00005f, true)]
    public void FloatEqualIsStrict(float a, float b, bool expected) => Assert.Equal(expected, MathHelper.FloatEqual(a, b));

    [Fact]
    public void VectorAndArrayComparisons()
    {
        Assert.True(MathHelper.Vector3EqualNoY(new Vector3(1, 5, 1), new Vector3(1, -3, 1)));
        Assert.True(MathHelper.Vector3ArrayEqual(null, null));
        Assert.False(MathHelper.Vector3ArrayEqual(Array.Empty<Vector3>(), null));
        // Both quaternions leave a vector unturned, yet they must differ: equality does not treat
        // opposite signs as the same rotation.
        Assert.False(MathHelper.QuaternionEqual(new Quaternion(0, 0, 0, 1), new Quaternion(0, 0, 0, -1)));
    }

    [Fact]
    public void ColourConversionsAndPacking()
    {
        // The alpha of 256 comes out as 0, as a cast to byte would give, rather than being clamped
        // to 1.
        var c = MathHelper.Color(new[] { 255, 128, 0, 256 });
        Assert.Equal((1f, 128f / 255f, 0f, 0f), (c.r, c.g, c.b, c.a));
        // An array of three has no alpha and falls back to white instead of throwing.
        Assert.Equal(Color.White, MathHelper.Color(new[] { 1, 2, 3 }));
        // Channels are cut down, not rounded: 0.5 * 255 = 127.5 gives 127, and 0.999 * 255 = 254.7
        // gives 254.
        Assert.Equal(new[] { 255, 127, 254, 0 }, MathHelper.Int4Array(new Color(1f, 0.5f, 0.999f, 0f)));
        Assert.Equal(1f / 160581375f, MathHelper.PackColorToFloat(0, 0, 0, 1));
    }

    [Fact]
    public void CurvesAndSegments()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(3, 2, 0), p3 = new(4, 0, 0);
        // The curve parameter is clamped, so -1 yields the start point and 2 the end point.
        Assert.Equal(p0, MathHelper.GetBezierPoint(p0, p1, p2, p3, -1));
        Assert.Equal(p3, MathHelper.GetBezierPoint(p0, p1, p2, p3, 2));
        Assert.Equal(3f * (p1 - p0), MathHelper.GetBezierVelocity(p0, p1, p2, p3, 0));

        Assert.True(MathHelper.LineSegmentsIntersection(new Vector2(0, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector3(2, 0, 0), out var hit));
        Assert.Equal(new Vector2(1, 1), hit);
        // Segments on one line and parallel segments give no hit, while the last case shows that
        // sharing only the end point (1, 0) does count.
        Assert.False(MathHelper.LineSegmentsIntersection(new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2), new Vector3(3, 3, 0), out _));
        Assert.False(MathHelper.LineSegmentsIntersection(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector3(1, 1, 0), out _));
        Assert.True(MathHelper.LineSegmentsIntersection(new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector3(1, 1, 0), out _));
    }

    /// <summary>
    /// A point at z = 1 is inside and one at z = -0.1 is not, so the box reaches forward along z
    /// and is not centred on its position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 2.6f, 1f, false)]
    [InlineData(0f, 0f, -0.1f, false)]
    public void BoxTest(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, MathHelper.Cubecollision(Vector3.Zero, Quaternion.Identity, new Vector3(x, y, z), 1, 2, 3, 0.5f));

    [Fact]
    public void Rectangles()
    {
        Assert.Equal(new Rect(-2, -2, 14, 14), MathHelper.OffsetPath(new Rect(0, 0, 10, 10), 2));
        Assert.Equal(new Rect(7, 0, 3, 10), MathHelper.Right(new Rect(0, 0, 10, 10), 3));
        // The second rectangle holds fractions of the first: x = 10 + 0.5 * 100 = 60 and width =
        // 0.5 * 100 = 50, with y and height kept.
        Assert.Equal(new Rect(60, 10, 50, 50), MathHelper.Position(new Rect(10, 10, 100, 50), new Rect(0.5f, 0, 0.5f, 1)));
    }

    private sealed class Node
    {
        public int Value;
        public string? Name;
        public int[]? Items;
        public Node? Next;
        /// <summary>
        /// Not public, so the 9 found in the copy proves that the clone includes private fields.
        /// </summary>
        private readonly List<int> hidden = new();

        public List<int> Hidden => hidden;
    }

    [Fact]
    public void DeepCloneCopiesAndRefusesCycles()
    {
        var a = new Node { Value = 1, Name = "a", Items = new[] { 1, 2 }, Next = new Node { Value = 2 } };
        a.Hidden.Add(9);
        var copy = MathHelper.DeepClone(a);
        Assert.NotSame(a.Next, copy.Next);
        Assert.NotSame(a.Items, copy.Items);
        Assert.Equal((1, "a", 2, 9), (copy.Value, copy.Name, copy.Next!.Value, copy.Hidden[0]));
        Assert.Throws<ArgumentNullException>(() => MathHelper.DeepClone<Node>(null!));

        // Closes the loop a, Next, a. This has to come after the first clone, which needs an
        // acyclic graph to succeed.
        a.Next.Next = a;
        var e = Assert.Throws<InvalidOperationException>(() => MathHelper.DeepClone(a));
        Assert.Contains("cyclic", e.Message);
        Assert.True(MathHelper.SerializableObjectEqual(new Node { Value = 3 }, new Node { Value = 3 }));
    }
}
