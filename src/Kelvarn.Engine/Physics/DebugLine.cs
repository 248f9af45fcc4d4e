/*
 * Builds wireframes out of straight lines for debug drawing. The helpers append to the caller's
 * list and leave its existing entries alone; spheres and capsules go through AppendCircle, which
 * approximates a circle by chords.
 */
namespace Kelvarn.Engine;

/// <summary>One coloured world-space line of a debug overlay.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color)
{
    private const int CircleSegments = 16;

    internal static void AppendBox(List<DebugLine> lines, in OrientedBox box, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        box.Corners(c);
        // Corners 0-3 and 4-7 are taken as two rings, with corner i facing i + 4. The modulo
        // closes each ring: at i = 3 the next corner is 0.
        for (var i = 0; i < 4; i++)
        {
            lines.Add(new DebugLine(c[i], c[(i + 1) % 4], color));
            lines.Add(new DebugLine(c[i + 4], c[(i + 1) % 4 + 4], color));
            lines.Add(new DebugLine(c[i], c[i + 4], color));
        }
    }

    internal static void AppendSphere(List<DebugLine> lines, Vector3 centre, float radius, Color color)
    {
        AppendCircle(lines, centre, Vector3.Right, Vector3.Up, radius, color);
        AppendCircle(lines, centre, Vector3.Right, Vector3.Forward, radius, color);
        AppendCircle(lines, centre, Vector3.Up, Vector3.Forward, radius, color);
    }

    internal static void AppendCapsule(List<DebugLine> lines, Vector3 a, Vector3 b, float radius, Color color)
    {
        var axis = b - a;
        // A capsule shrunk to a sphere has no axis to normalise, so up stands in.
        var up = axis.SqrMagnitude > 1e-12f ? axis.Normalized : Vector3.Up;
        // The cross product with up vanishes as the axis nears vertical, so right is used from
        // 0.99 on.
        var side = MathF.Abs(up.y) < 0.99f ? Vector3.Cross(up, Vector3.Up).Normalized : Vector3.Right;
        var other = Vector3.Cross(up, side);
        AppendCircle(lines, a, side, other, radius, color);
        AppendCircle(lines, b, side, other, radius, color);
        AppendCircle(lines, a, side, up, radius, color);
        AppendCircle(lines, b, side, up, radius, color);
        lines.Add(new DebugLine(a + side * radius, b + side * radius, color));
        lines.Add(new DebugLine(a - side * radius, b - side * radius, color));
        lines.Add(new DebugLine(a + other * radius, b + other * radius, color));
        lines.Add(new DebugLine(a - other * radius, b - other * radius, color));
    }

    /// <summary>
    /// Starts at u and turns towards v, which must be perpendicular unit vectors for a round
    /// circle. Step 4 of 16 is a quarter turn and lands on v; step 16 returns to the start.
    /// </summary>
    private static void AppendCircle(List<DebugLine> lines, Vector3 centre, Vector3 u, Vector3 v, float radius, Color color)
    {
        var previous = centre + u * radius;
        for (var i = 1; i <= CircleSegments; i++)
        {
            var angle = i * MathF.PI * 2f / CircleSegments;
            var next = centre + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * radius;
            lines.Add(new DebugLine(previous, next, color));
            previous = next;
        }
    }
}
