/*
 * Describes a 2D rectangle by one corner and a size, and derives its edges, centre and hit tests
 * from those four floats. Width and height may be negative: the XMin, XMax, YMin and YMax getters
 * sort the two edges, and Contains and Overlaps go through them, so such a rectangle still tests
 * correctly. The edge setters resize, whereas Position and Center move the rectangle and keep its
 * size.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>An axis-aligned 2D rectangle by position and size (y grows up in screen space).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Sizes come from plain subtraction, so swapped bounds give a negative size instead of an
    /// error.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    public Vector2 Center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        set
        {
            // Uses the current size, so when changing both, set Size first; resizing afterwards
            // shifts the centre.
            x = value.x - width / 2f;
            y = value.y - height / 2f;
        }
    }

    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    public float XMin
    {
        readonly get => MathF.Min(x, x + width);
        set
        {
            // The far edge must be read before x changes, because it is computed from x. With x =
            // 2 and width = 3, setting XMin to 4 keeps XMax at 5 and leaves width = 1.
            var xmax = XMax;
            x = value;
            width = xmax - x;
        }
    }

    public float YMin
    {
        readonly get => MathF.Min(y, y + height);
        set
        {
            var ymax = YMax;
            y = value;
            height = ymax - y;
        }
    }

    public float XMax
    {
        readonly get => MathF.Max(x, x + width);
        // Leaves x in place and changes only the width. With x = 2, a value of 1 gives width = -1,
        // and the getters then report edges 1 and 2.
        set => width = value - x;
    }

    public float YMax
    {
        readonly get => MathF.Max(y, y + height);
        set => height = value - y;
    }

    /// <summary>Min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= XMin && point.x < XMax && point.y >= YMin && point.y < YMax;

    /// <summary>
    /// Ignores z and tests x and y alone.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>
    /// Maps (0, 0) to the corner at x, y and (1, 1) to the corner at XMax, YMax.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized) =>
        new(EngineMath.LerpUnclamped(rect.x, rect.XMax, normalized.x), EngineMath.LerpUnclamped(rect.y, rect.YMax, normalized.y));

    public static Vector2 PointToNormalized(Rect rect, Vector2 point) =>
        new(EngineMath.InverseLerp(rect.x, rect.XMax, point.x), EngineMath.InverseLerp(rect.y, rect.YMax, point.y));

    /// <summary>
    /// Exact, unlike the tolerant == of the vector types.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => string.Format(
        CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
