/*
 * Collects calculations that work on their arguments alone, plus a box test and a reflection-based
 * deep copy. The box methods share BoxCorners: Cubecollision passes its corners to Cubedetection,
 * while Cubedrawingline draws the same corners through DrawLine, the one piece of shared state
 * that callers can replace. Object comparison goes through a JSON byte form, whereas cloning
 * copies field by field and tracks the objects it is inside of to stop at cycles. The two
 * therefore look at different parts of an object.
 */
using System.Reflection;
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Small numeric helpers: tolerance tests, conversions, rectangle arithmetic, curves, segments, box test, deep copies.</summary>
public static class MathHelper
{
    /// <summary>
    /// Differences must stay strictly below this, so a gap of exactly epsilon counts as unequal,
    /// and an epsilon of 0 makes even identical values unequal.
    /// </summary>
    public const float DEFAULT_EPSILON = 1e-4f;

    private const float PackG = 1f / 255f;
    private const float PackB = 1f / 65025f;
    private const float PackA = 1f / 160581375f;

    /// <summary>Draws one debug line, by default a line every camera draws this frame.</summary>
    public static Action<Vector3, Vector3, Color>? DrawLine { get; set; } = Graphics.DrawLine;

    // ---- tolerance comparisons ----

    public static bool FloatEqual(float a, float b, float epsilon = DEFAULT_EPSILON) => MathF.Abs(a - b) < epsilon;

    public static bool Vector2Equal(Vector2 a, Vector2 b, float epsilon = DEFAULT_EPSILON) =>
        FloatEqual(a.x, b.x, epsilon) && FloatEqual(a.y, b.y, epsilon);

    public static bool Vector3Equal(Vector3 a, Vector3 b, float epsilon = DEFAULT_EPSILON) =>
        FloatEqual(a.x, b.x, epsilon) && FloatEqual(a.y, b.y, epsilon) && FloatEqual(a.z, b.z, epsilon);

    /// <summary>
    /// Ignores height: two points straight above each other count as equal.
    /// </summary>
    public static bool Vector3EqualNoY(Vector3 a, Vector3 b, float epsilon = DEFAULT_EPSILON) =>
        FloatEqual(a.x, b.x, epsilon) && FloatEqual(a.z, b.z, epsilon);

    public static bool Vector4Equal(Vector4 a, Vector4 b, float epsilon = DEFAULT_EPSILON) =>
        FloatEqual(a.x, b.x, epsilon) && FloatEqual(a.y, b.y, epsilon) && FloatEqual(a.z, b.z, epsilon) && FloatEqual(a.w, b.w, epsilon);

    /// <summary>
    /// Compares components, not rotations: q and -q turn a vector alike but count as different
    /// here.
    /// </summary>
    public static bool QuaternionEqual(Quaternion a, Quaternion b, float epsilon = DEFAULT_EPSILON) =>
        FloatEqual(a.x, b.x, epsilon) && FloatEqual(a.y, b.y, epsilon) && FloatEqual(a.z, b.z, epsilon) && FloatEqual(a.w, b.w, epsilon);

    /// <summary>
    /// Null equals only null, so null and an empty array differ; two empty arrays are equal.
    /// </summary>
    public static bool Vector3ArrayEqual(Vector3[]? a, Vector3[]? b, float epsilon = DEFAULT_EPSILON)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }
        if (a.Length != b.Length)
        {
            return false;
        }
        for (var i = 0; i < a.Length; i++)
        {
            if (!Vector3Equal(a[i], b[i], epsilon))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Follows the same null and length rules as Vector3ArrayEqual, element by element.
    /// </summary>
    public static bool FloatArrayEqual(float[]? a, float[]? b, float epsilon = DEFAULT_EPSILON)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }
        if (a.Length != b.Length)
        {
            return false;
        }
        for (var i = 0; i < a.Length; i++)
        {
            if (!FloatEqual(a[i], b[i], epsilon))
            {
                return false;
            }
        }
        return true;
    }

    // ---- conversions ----

    public static Vector2 Vector2(Vector3 v) => new(v.x, v.y);

    public static Vector4 ToVector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    /// <summary>
    /// Null or any length other than 3 gives zero silently, while the float[] overload of Vector2
    /// logs an error.
    /// </summary>
    public static Vector3 ToVector3(float[]? a) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : Engine.Vector3.Zero;

    public static Vector2 Vector2(float[]? a)
    {
        if (a is { Length: 2 })
        {
            return new Vector2(a[0], a[1]);
        }
        LogHelper.Error("传入的float[]无法转为Vector2.");
        return Engine.Vector2.Zero;
    }

    public static float[] Float3Array(Vector3 v) => new[] { v.x, v.y, v.z };

    public static float[] Float2Array(Vector2 v) => new[] { v.x, v.y };

    /// <summary>
    /// Takes r, g, b, a as 0 to 255 and ignores further elements. The mask keeps the low eight
    /// bits, so 256 becomes 0 and -1 becomes 255.
    /// </summary>
    public static Color Color(int[]? c)
    {
        if (c == null || c.Length < 4)
        {
            return Engine.Color.White;
        }
        return new Color((c[0] & 0xff) / 255f, (c[1] & 0xff) / 255f, (c[2] & 0xff) / 255f, (c[3] & 0xff) / 255f);
    }

    /// <summary>
    /// Rounds down and does not clamp: 0.5 gives 127 (from 127.5), and a component of 2 gives 510.
    /// </summary>
    public static int[] Int4Array(Color c) =>
        new[] { (int)MathF.Floor(c.r * 255f), (int)MathF.Floor(c.g * 255f), (int)MathF.Floor(c.b * 255f), (int)MathF.Floor(c.a * 255f) };

    public static Color Alpha(Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>
    /// A weighted sum with r at full weight and g at 1/255: r = 0.5 and g = 1, with b and a zero,
    /// give about 0.5039.
    /// </summary>
    public static float PackColorToFloat(float r, float g, float b, float a) => ((g * PackG + r) + b * PackB) + a * PackA;

    public static float PackColorToFloat(Color c) => PackColorToFloat(c.r, c.g, c.b, c.a);

    // ---- rectangles (x, y, width, height) ----

    public static Rect Offset(Rect r, float dx, float dy) => new(r.x + dx, r.y + dy, r.width, r.height);

    public static Rect OffsetX(Rect r, float size) => Offset(r, size, 0f);

    public static Rect OffsetY(Rect r, float size) => Offset(r, 0f, size);

    /// <summary>
    /// Moves all four edges outwards and keeps the centre: (10, 10, 20, 20) with size 5 gives (5,
    /// 5, 30, 30). A negative size shrinks the rectangle.
    /// </summary>
    public static Rect OffsetPath(Rect r, float size) => new(r.x - size, r.y - size, r.width + 2f * size, r.height + 2f * size);

    public static Rect OffsetPathX(Rect r, float size) => new(r.x - size, r.y, r.width + 2f * size, r.height);

    public static Rect OffsetPathY(Rect r, float size) => new(r.x, r.y - size, r.width, r.height + 2f * size);

    /// <summary>
    /// Moves the y edge and takes the same amount off the height, so the opposite edge stays put: y
    /// 0, height 50 and size 10 give y 10, height 40.
    /// </summary>
    public static Rect OffsetTop(Rect r, float size) => new(r.x, r.y + size, r.width, r.height - size);

    /// <summary>
    /// Moves only the far edge, so a positive size enlarges here but shrinks in OffsetTop.
    /// </summary>
    public static Rect OffsetBottom(Rect r, float size) => new(r.x, r.y, r.width, r.height + size);

    /// <summary>
    /// The x counterpart of OffsetTop: the right edge stays where it was.
    /// </summary>
    public static Rect OffsetLeft(Rect r, float size) => new(r.x + size, r.y, r.width - size, r.height);

    public static Rect OffsetRight(Rect r, float size) => new(r.x, r.y, r.width + size, r.height);

    public static Rect Top(Rect r, float size) => new(r.x, r.y, r.width, size);

    /// <summary>
    /// A strip inside the far y edge: y 0, height 50 and size 10 give y 40, height 10.
    /// </summary>
    public static Rect Bottom(Rect r, float size) => new(r.x, r.y + r.height - size, r.width, size);

    public static Rect Left(Rect r, float size) => new(r.x, r.y, size, r.height);

    public static Rect Right(Rect r, float size) => new(r.x + r.width - size, r.y, size, r.height);

    /// <summary>
    /// Resizes about the centre: x 0 and width 100 set to width 40 give x 30, because the centre
    /// stays at 50.
    /// </summary>
    public static Rect Width(Rect r, float width)
    {
        var cx = r.x + r.width * 0.5f;
        var cy = r.y + r.height * 0.5f;
        return new Rect(cx - width * 0.5f, cy - r.height * 0.5f, width, r.height);
    }

    public static Rect Height(Rect r, float height)
    {
        var cx = r.x + r.width * 0.5f;
        var cy = r.y + r.height * 0.5f;
        return new Rect(cx - r.width * 0.5f, cy - height * 0.5f, r.width, height);
    }

    /// <summary>
    /// Reads rel as fractions of r: r (10, 20, 200, 100) with rel (0.5, 0, 0.5, 1) gives (110, 20,
    /// 100, 100), the right half.
    /// </summary>
    public static Rect Position(Rect r, Rect rel) => new(r.x + rel.x * r.width, r.y + rel.y * r.height, r.width * rel.width, r.height * rel.height);

    // ---- curves and segments ----

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Values outside 0 to 1 yield an end point of the curve instead of extrapolating.
        t = EngineMath.Clamp01(t);
        var u = 1f - t;
        // The four weights add up to 1; at t = 0.5 they are 1/8, 3/8, 3/8 and 1/8.
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// The derivative of GetBezierPoint by t, not normalised: at t = 0 it is 3 * (p1 - p0), which
    /// is zero when these points coincide.
    /// </summary>
    public static Vector3 GetBezierVelocity(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = EngineMath.Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>
    /// Solves p1 + v * (p2 - p1) = p3 + u * (p4 - p3) and accepts u and v from 0 to 1, end points
    /// included. The z of p4 is not used. For (0,0)-(2,2) and (0,2)-(2,0), d is -8, u and v are
    /// both 0.5, and the crossing is (1,1).
    /// </summary>
    public static bool LineSegmentsIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector3 p4, out Vector2 intersection)
    {
        intersection = Engine.Vector2.Zero;
        var d = (p2.x - p1.x) * (p4.y - p3.y) - (p2.y - p1.y) * (p4.x - p3.x);
        // Zero means parallel segments or one without length; the divisions below need this exit.
        // Overlapping segments on one line also report false.
        if (d == 0f)
        {
            return false;
        }
        var u = ((p2.y - p1.y) * (p3.x - p1.x) - (p2.x - p1.x) * (p3.y - p1.y)) / d;
        if (u > 1f || u < 0f)
        {
            return false;
        }
        var v = ((p3.x - p1.x) * (p4.y - p3.y) - (p3.y - p1.y) * (p4.x - p3.x)) / d;
        if (v < 0f || v > 1f)
        {
            return false;
        }
        intersection = new Vector2(p1.x + v * (p2.x - p1.x), p1.y + v * (p2.y - p1.y));
        return true;
    }

    // ---- box test ----

    private readonly struct BoxCorners
    {
        public readonly Vector3 UpLeftForward, UpRightForward, UpLeftBack, UpRightBack, DownLeftForward, DownRightForward, DownLeftBack, DownRightBack;

        /// <summary>
        /// The node sits on the back face, and width counts to each side, so the box is twice as
        /// wide. Width 1, distance 3, height 2 and juLi 0.5 reach, along the node's own axes, 1 to
        /// each side, 0.5 down, 1.5 up and 3 ahead.
        /// </summary>
        public BoxCorners(Vector3 p, Quaternion q, float width, float distance, float height, float juLi)
        {
            var left = q * Engine.Vector3.Left;
            var right = q * Engine.Vector3.Right;
            var down = q * Engine.Vector3.Down;
            var up = q * Engine.Vector3.Up;
            var forward = q * Engine.Vector3.Forward;
            DownLeftBack = p + left * width + down * juLi;
            UpLeftBack = DownLeftBack + up * height;
            UpLeftForward = UpLeftBack + forward * distance;
            DownLeftForward = DownLeftBack + forward * distance;
            DownRightBack = p + right * width + down * juLi;
            UpRightBack = DownRightBack + up * height;
            UpRightForward = UpRightBack + forward * distance;
            DownRightForward = DownRightBack + forward * distance;
        }
    }

    /// <summary>Whether the target lies in the box built from a node's world pose.</summary>
    public static bool Cubecollision(Vector3 nodePosition, Quaternion nodeRotation, Vector3 target, float width, float distance, float height, float juLi)
    {
        var c = new BoxCorners(nodePosition, nodeRotation, width, distance, height, juLi);
        return Cubedetection(target, c.UpLeftForward, c.UpRightForward, c.UpLeftBack, c.UpRightBack, c.DownLeftForward, c.DownRightForward, c.DownLeftBack, c.DownRightBack);
    }

    public static bool IsCollision(Vector3 nodePosition, Quaternion nodeRotation, Vector3 target, float width, float distance, float height, float juLi) =>
        Cubecollision(nodePosition, nodeRotation, target, width, distance, height, juLi);

    /// <summary>The containment test on the world axes from four of the corners; logs its verdict to the engine log.</summary>
    public static bool Cubedetection(Vector3 point, Vector3 upLeftForward, Vector3 upRightForward, Vector3 upLeftBack, Vector3 upRightBack,
        Vector3 downLeftForward, Vector3 downRightForward, Vector3 downLeftBack, Vector3 downRightBack)
    {
        // Extents are signed and start at upLeftBack, the top corner, which is why dy is negative
        // for an upright box and r.y must lie between dy and 0. With upLeftBack (-1, 1.5, 0) and
        // extents 2, -2 and 3, the point (0, 0, 1) has r = (1, -1.5, 1) and is inside. Points on a
        // face count as inside.
        var dx = upRightBack.x - upLeftBack.x;
        var dy = downLeftBack.y - upLeftBack.y;
        var dz = upLeftForward.z - upLeftBack.z;
        var r = point - upLeftBack;
        var inside = r.y >= dy && r.y <= 0f && r.x >= 0f && r.x <= dx && r.z >= 0f && r.z <= dz;
        EngineLog.Log(inside ? "对方在立方体内" : "对方不在立方体内");
        return inside;
    }

    public static void Cubedrawingline(Vector3 nodePosition, Quaternion nodeRotation, float width, float distance, float height, float juLi)
    {
        // The local copy keeps the null check and the calls on one delegate even if DrawLine is
        // replaced meanwhile; setting DrawLine to null turns drawing off.
        var draw = DrawLine;
        if (draw == null)
        {
            return;
        }
        var c = new BoxCorners(nodePosition, nodeRotation, width, distance, height, juLi);
        var color = Engine.Color.Red;
        // Twelve edges: four on top, four at the bottom, then the four uprights.
        draw(c.UpLeftBack, c.UpRightBack, color);
        draw(c.UpLeftForward, c.UpRightForward, color);
        draw(c.UpLeftBack, c.UpLeftForward, color);
        draw(c.UpRightBack, c.UpRightForward, color);
        draw(c.DownLeftBack, c.DownRightBack, color);
        draw(c.DownLeftForward, c.DownRightForward, color);
        draw(c.DownLeftBack, c.DownLeftForward, color);
        draw(c.DownRightBack, c.DownRightForward, color);
        draw(c.UpLeftBack, c.DownLeftBack, color);
        draw(c.UpRightBack, c.DownRightBack, color);
        draw(c.UpLeftForward, c.DownLeftForward, color);
        draw(c.UpRightForward, c.DownRightForward, color);
    }

    // ---- object comparison and copies ----

    private static readonly JsonSerializerOptions GraphOptions = new() { IncludeFields = true, MaxDepth = 64 };

    /// <summary>A deterministic byte form of the object graph, only ever compared with another such form.</summary>
    public static byte[] SerializedByteArray(object? obj) =>
        obj == null ? Array.Empty<byte>() : JsonSerializer.SerializeToUtf8Bytes(obj, obj.GetType(), GraphOptions);

    /// <summary>
    /// Null throws, unlike in the array comparisons above; different lengths are simply unequal.
    /// </summary>
    public static bool ByteArrayEqual(byte[] a, byte[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.AsSpan().SequenceEqual(b);
    }

    /// <summary>
    /// Compares content, not type: an int 1 and a long 1 have the same JSON and count as equal.
    /// Null gives no bytes, so it equals only null.
    /// </summary>
    public static bool SerializableObjectEqual(object? a, object? b) => ByteArrayEqual(SerializedByteArray(a), SerializedByteArray(b));

    /// <summary>
    /// Refuses null, whereas CloneProcedure returns null for it.
    /// </summary>
    public static T DeepClone<T>(T obj)
    {
        if (obj == null)
        {
            throw new ArgumentNullException(nameof(obj), "Object is null");
        }
        return (T)CloneProcedure(obj)!;
    }

    /// <summary>
    /// Reference comparison keeps two distinct objects with equal content from being taken for a
    /// cycle.
    /// </summary>
    public static object? CloneProcedure(object? obj) => CloneProcedure(obj, new HashSet<object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// The set holds the objects between the root and the current one. An object reached along two
    /// separate branches is therefore copied twice, and the clone no longer shares it.
    /// </summary>
    private static object? CloneProcedure(object? obj, HashSet<object> path)
    {
        if (obj == null)
        {
            return null;
        }
        var type = obj.GetType();
        // These values are immutable, so they can be shared; returning here also ends the
        // recursion.
        if (type.IsPrimitive || type.IsEnum || obj is string || obj is decimal)
        {
            return obj;
        }
        if (!path.Add(obj))
        {
            // A cycle would recurse until the stack overflows.
            throw new InvalidOperationException("CloneProcedure: the object graph is cyclic at " + type.FullName);
        }
        try
        {
            if (obj is Array array)
            {
                // Builds a one-dimensional array starting at index 0; null elements stay null.
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CloneProcedure(array.GetValue(i), path), i);
                }
                return copy;
            }
            if (!type.IsClass && !type.IsValueType)
            {
                throw new ArgumentException("The object is unknown type");
            }
            // Runs the type's constructor: a class needs a public parameterless one or this
            // throws, a struct does not.
            var clone = Activator.CreateInstance(type)!;
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is visited; DeclaredOnly keeps inherited fields from being handled twice.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var value = field.GetValue(obj);
                    if (value != null)
                    {
                        // The clone is held as an object, so for a struct this writes into the
                        // boxed copy that is returned.
                        field.SetValue(clone, CloneProcedure(value, path));
                    }
                }
            }
            return clone;
        }
        finally
        {
            // Also runs on failure; without it, a second reference to a finished object would be
            // reported as a cycle.
            path.Remove(obj);
        }
    }
}
