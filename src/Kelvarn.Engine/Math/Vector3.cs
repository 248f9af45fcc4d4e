/*
 * Provides 3D vector arithmetic on three floats and holds the tolerances that Vector2 and Vector4
 * share. Lengths, angles and projections are built from Dot, Cross and the operators, and Lerp
 * clamps t before calling LerpUnclamped. RotateTowards combines several of these: it measures with
 * Angle, steps the length with EngineMath.MoveTowards and turns the direction through
 * Quaternion.AngleAxis, which in turn normalises its axis with this type. Implicit conversions to
 * and from Vector2 let the two types mix in calls.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A 3D vector: left-handed, y up, +z forward. <c>==</c> is tolerant; <see cref="Equals(Vector3)"/> is exact.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Squared distance under which two vectors compare equal with <c>==</c>.</summary>
    public const float EqualityTolerance = 9.99999944E-11f;
    /// <summary>
    /// Vectors of this length or shorter normalise to zero. Vector2 and Vector4 use the same limit,
    /// so changing it alters all three types and the quaternion methods that normalise directions.
    /// </summary>
    public const float NormalizeEpsilon = 1E-05f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Places the point in the z = 0 plane, as the conversion from Vector2 does.
    /// </summary>
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    /// <summary>
    /// A starting value for finding a lower bound with Min, since any finite component replaces it.
    /// Test for it with Equals: == subtracts first, and infinity minus infinity is NaN.
    /// </summary>
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index);
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths or testing for zero.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector in the same direction, or zero when the vector is (nearly) zero.</summary>
    public readonly Vector3 Normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Normalises in place.</summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.Magnitude;
        // The comparison is false for a NaN length too, so such a vector also becomes Zero.
        return mag > NormalizeEpsilon ? value / mag : Zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The result is perpendicular to both inputs, with length |a||b|sin(angle), so it is zero for
    /// parallel vectors. Order matters: Right with Up gives Forward, and swapping them gives Back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    /// <summary>
    /// Compare this with a squared radius; a distance limit of 5 corresponds to 25.
    /// </summary>
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).SqrMagnitude;

    public static float Magnitude_(Vector3 v) => v.Magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates along the line: from 0 to 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.SqrMagnitude;
        // Lands exactly on the target when it is within reach, so repeated calls settle without
        // jitter. Equal points must return here because the step below divides by the distance. A
        // negative delta skips the reach test and moves away.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions, 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root over the product gives both lengths multiplied, so the inputs need not be
        // normalised.
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1E-15f)
        {
            return 0f;
        }
        // Keeps rounding from pushing the cosine outside the range of Acos.
        var dot = EngineMath.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * EngineMath.Rad2Deg;
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/>, signed by the turn around <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var c = Cross(from, to);
        // Only the sign of the dot product counts, so the axis may have any non-zero length. From
        // Forward to Right around Up the cross product is +y, giving 90; around Down the answer is
        // -90. A zero dot product keeps the angle positive.
        return Dot(axis, c) < 0f ? -angle : angle;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sq = vector.SqrMagnitude;
        // Squares are compared first, so a vector within the limit comes back unchanged and
        // without rounding.
        if (sq > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sq) * maxLength;
        }
        return vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sq = Dot(onNormal, onNormal);
        // Holds only when the squared length is zero, where the division below would produce NaN.
        if (sq < float.Epsilon)
        {
            return Zero;
        }
        // Dividing by the squared length lets onNormal have any length. Projecting (3, 4, 0) on
        // (2, 0, 0) gives 6 / 4 = 1.5 times the normal, which is (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// What remains after removing the part along the normal. A zero normal projects to Zero, so
    /// the vector is returned unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// Needs a unit normal; a longer one exaggerates the bounce because its length counts twice.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    /// <summary>Rotates <paramref name="current"/> towards <paramref name="target"/> by at most the given radians and magnitude change.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var curMag = current.Magnitude;
        var tarMag = target.Magnitude;
        // A vector this short has no usable direction to turn, so the method moves in a straight
        // line and the radian limit plays no part.
        if (curMag < NormalizeEpsilon || tarMag < NormalizeEpsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        // Angle returns degrees while the limit is in radians, so it is converted before they are
        // compared.
        var angle = Angle(current, target) * EngineMath.Deg2Rad;
        var newMag = EngineMath.MoveTowards(curMag, tarMag, maxMagnitudeDelta);
        if (angle <= maxRadiansDelta || angle < 1E-6f)
        {
            // The direction is reached in this step, but the length may still lag behind: newMag
            // has moved by at most maxMagnitudeDelta.
            return target / tarMag * newMag;
        }
        // With this operand order a positive angle around the axis turns current towards target.
        var axis = Cross(current, target);
        if (axis.SqrMagnitude < 1E-12f)
        {
            axis = Cross(current, MathF.Abs(current.x) < 0.9f ? Right : Up);
        }
        var rot = Quaternion.AngleAxis(maxRadiansDelta * EngineMath.Rad2Deg, axis);
        // Rotates the unit direction and then applies the new length, so turning and stretching
        // stay independent of each other.
        return (rot * (current / curMag)) * newMag;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Tolerant: true when the squared distance is under <see cref="EqualityTolerance"/>.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < EqualityTolerance;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast, so passing a Vector3 where a Vector2 is expected compiles and
    /// silently loses depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Exact component equality (for dictionaries and sets).</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    /// <summary>
    /// Built from the same exact components as Equals, so equal keys hash alike; == has no such
    /// guarantee.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Two decimals in the invariant culture unless the caller passes a format or provider.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
