/*
 * Checks the small value types beside the vectors: Color and Color32, Rect, Bounds and Plane. The
 * cases sit mostly on borders, such as malformed colour text, points on an edge, and rays that
 * start inside a box or run parallel to a plane.
 */
namespace Kelvarn.Engine.Tests.Math;

public class ShapeTests
{
    [Theory]
    [InlineData("#F00", true, 255, 0, 0, 255)]
    [InlineData("#fa8", true, 255, 170, 136, 255)]
    [InlineData("#12AbEf", true, 0x12, 0xAB, 0xEF, 255)]
    [InlineData("#11223380", true, 0x11, 0x22, 0x33, 0x80)]
    [InlineData("112233", false, 255, 255, 255, 255)]
    [InlineData("#1122", false, 255, 255, 255, 255)]
    [InlineData("#GG0000", false, 255, 255, 255, 255)]
    [InlineData("", false, 255, 255, 255, 255)]
    [InlineData(null, false, 255, 255, 255, 255)]
    public void TryParseHtmlAcceptsOnlyTheFixedForms(string? html, bool ok, int r, int g, int b, int a)
    {
        // In the short form each digit is doubled, so "#fa8" reads as FF AA 88, or 255, 170, 136.
        // Refused text, null included, still sets the result, to opaque white.
        Assert.Equal(ok, Color.TryParseHtml(html, out var c));
        Color32 c32 = c;
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c32);
    }

    [Fact]
    public void ColorConversionsRoundTrip()
    {
        // Conversion to bytes clamps and rounds: 0.5 * 255 = 127.5 becomes 128, and the alpha of 2
        // becomes 255.
        Color32 c = new Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.Equal("FF8000", Color.ToHtmlRgb(c));
        Assert.True(Color.Lerp(Color.Black, Color.White, 0.5f) == new Color(0.5f, 0.5f, 0.5f, 1f));
    }

    [Fact]
    public void RectAndBounds()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        // The lower edges belong to the rectangle and the upper ones do not, so rectangles that
        // only touch at x = 10 do not overlap.
        Assert.False(r.Contains(new Vector2(10f, 2f)));
        Assert.True(r.Overlaps(new Rect(9f, 4f, 5f, 5f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        Assert.Equal(new Vector2(5f, 2.5f), r.Center);

        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // Only the side that must reach the point moves: max x goes from 1 to 3 and min stays.
        b.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(3f, 1f, 1f), b.Max);
        Assert.True(b.IntersectRay(new Ray(new Vector3(-10f, 0f, 0f), Vector3.Right), out var d));
        Assert.Equal(9f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10f, 0f, 0f), Vector3.Left)));
        // A ray that starts inside the box hits at distance 0, not at the far wall.
        Assert.True(b.IntersectRay(new Ray(Vector3.Zero, Vector3.Up), out d));
        Assert.Equal(0f, d);
    }

    [Fact]
    public void PlaneDistanceSideAndRaycast()
    {
        var p = new Plane(Vector3.Up, new Vector3(0f, 2f, 0f));
        Assert.Equal(3f, p.GetDistanceToPoint(new Vector3(7f, 5f, 1f)), 5);
        Assert.False(p.GetSide(Vector3.Zero));
        Assert.True(p.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.Down), out var enter));
        Assert.Equal(8f, enter, 4);
        // A miss still sets enter: negative when the plane lies behind the ray, and 0 when the ray
        // runs parallel to it.
        Assert.False(p.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.Up), out enter));
        Assert.True(enter < 0f);
        Assert.False(p.Raycast(new Ray(Vector3.Zero, Vector3.Right), out enter));
        Assert.Equal(0f, enter);
        Assert.Equal(new Vector3(7f, 2f, 1f), p.ClosestPointOnPlane(new Vector3(7f, 5f, 1f)));
    }
}
