/*
 * Provides 2D vector arithmetic on two floats, with lengths, angles, interpolation and stepping
 * built from the operators and Dot. Lerp clamps t and passes it to LerpUnclamped, and SignedAngle
 * adds a sign to the result of Angle. The thresholds for normalising and for the tolerant == come
 * from Vector3, so both types treat tiny values alike. Normalize, Set, the indexer setter and
 * direct field writes change the value in place, while the other operations return new vectors.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A 2D vector. <c>==</c> is tolerant; <see cref="Equals(Vector2)"/> is exact.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index);
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vector2 Normalized
    {
        get
        {
            var mag = Magnitude;
            // At or below the threshold the result is Zero, so callers get no division by zero but
            // must expect a result without direction.
            return mag > Vector3.NormalizeEpsilon ? this / mag : Zero;
        }
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Normalize() => this = Normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.SqrMagnitude;
        // Comparing squares avoids a root when the target is within reach. The sign test matters
        // because squaring would hide a negative delta, which is meant to fall through and step
        // away from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        // From (0, 0) towards (3, 4) with a delta of 2, the unit direction (0.6, 0.8) gives (1.2,
        // 1.6).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees, 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1E-15f)
        {
            return 0f;
        }
        // Rounding can take the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN.
        var dot = EngineMath.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * EngineMath.Rad2Deg;
    }

    /// <summary>Angle from one vector to the other, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        // The expression is the z part of the cross product. From (1, 0) to (0, 1) it is 1, giving
        // 90; the reverse gives -90. Exactly opposite vectors yield 0 and so keep +180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sq = vector.SqrMagnitude;
        // Takes the root only when the vector is too long: (3, 4) limited to 2 becomes (1.2, 1.6).
        return sq > maxLength * maxLength ? vector / MathF.Sqrt(sq) * maxLength : vector;
    }

    /// <summary>
    /// A quarter turn counter-clockwise with the length kept: (1, 0) becomes (0, 1).
    /// </summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Expects a unit normal, since its length enters the result squared. (1, -1) against (0, 1)
    /// has a dot product of -1 and reflects to (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    /// <summary>
    /// Multiplies per component like Scale; the scalar product is Dot.
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Tolerant: true when the squared distance is under <see cref="Vector3.EqualityTolerance"/>.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < Vector3.EqualityTolerance;

    /// <summary>
    /// Tolerant equality is not transitive: two vectors can each equal a third yet differ from one
    /// another.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <summary>
    /// Hashes the exact components to match Equals, so vectors that are equal under == may still
    /// land on different dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Defaults to two decimals, so distinct vectors can print the same text.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
