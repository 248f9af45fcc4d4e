/*
 * Stores a rotation as four floats and converts it to and from Euler angles, angle-axis pairs and
 * direction vectors. The Euler, AngleAxis, FromToRotation and LookRotation factories return unit
 * or near-unit values, which the vector operator and Angle rely on because they do not normalise
 * their input. LookRotation builds an orthonormal basis and passes it to FromBasis, or falls back
 * to FromToRotation when up gives no usable side direction. Lerp and Slerp clamp t and delegate to
 * their unclamped versions, and RotateTowards turns a limit in degrees into a t for
 * SlerpUnclamped. A quaternion and its negation describe the same rotation, so several methods
 * flip signs before they blend or measure.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A rotation. <c>a * b</c> applies b first, then a; Euler angles are degrees applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// This differs from default(Quaternion), whose four components are zero; Normalize and Inverse
    /// map that zero value to Identity.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index);
            }
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        // Reading decomposes the rotation again, so the angles may differ from those assigned
        // while describing the same rotation: (120, 0, 0) reads back as about (60, 180, 180).
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>
    /// Returns a scaled copy and leaves this value alone, whereas the Normalize() method overwrites
    /// it.
    /// </summary>
    public readonly Quaternion Normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        // float.Epsilon is the smallest positive float, so this catches a length of exactly zero,
        // including components so small that their squares underflow. Without it the division
        // would give NaN.
        if (mag < float.Epsilon)
        {
            return Identity;
        }
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Negates the vector part and divides by the squared length, so the result undoes q even when
    /// q is not unit length. For (0, 0, 0, 2), n is 4 and w becomes 0.5, and the product of the two
    /// has w = 1.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        if (n < float.Epsilon)
        {
            return Identity;
        }
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Rotation of <paramref name="angle"/> degrees around <paramref name="axis"/> (normalised here; zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.Normalized;
        if (n.SqrMagnitude == 0f)
        {
            return Identity;
        }
        // A quaternion stores the half angle, hence the factor 0.5. For 90 degrees around y, half
        // is 45 degrees and the result is about (0, 0.7071, 0, 0.7071).
        var half = angle * EngineMath.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Angle in degrees and unit axis of this rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // Flipping all four signs keeps the rotation but makes w non-negative, so the reported
        // angle stays within 0 to 180 degrees.
        if (q.w < 0f)
        {
            q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        }
        // Rounding can leave w slightly above 1, where Acos returns NaN, hence the clamp.
        angle = 2f * MathF.Acos(EngineMath.Clamp(q.w, -1f, 1f)) * EngineMath.Rad2Deg;
        // With w as the cosine of the half angle, s is its sine, and dividing the vector part by
        // it recovers the unit axis. Close to a zero turn the axis is undefined, so Right stands
        // in to avoid dividing by almost nothing.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s > 1E-6f ? new Vector3(q.x / s, q.y / s, q.z / s) : Vector3.Right;
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // q = Y * X * Z: z is applied first, then x, then y.
        double hx = x * (System.Math.PI / 360.0);
        // PI / 360 converts degrees to radians and halves the angle in one step. The products are
        // computed in double and rounded to float once at the end.
        double hy = y * (System.Math.PI / 360.0);
        double hz = z * (System.Math.PI / 360.0);
        double sx = System.Math.Sin(hx), cx = System.Math.Cos(hx);
        double sy = System.Math.Sin(hy), cy = System.Math.Cos(hy);
        double sz = System.Math.Sin(hz), cz = System.Math.Cos(hz);
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Reads the angles off the matrix of the normalised quaternion. In the order Y, X, Z the entry
    /// m12 equals -sin(x), while m02 and m22 are sin(y) and cos(y) times cos(x), and m10 and m11
    /// are sin(z) and cos(z) times cos(x).
    /// </summary>
    private static Vector3 ToEuler(Quaternion q)
    {
        double n = System.Math.Sqrt((double)q.x * q.x + (double)q.y * q.y + (double)q.z * q.z + (double)q.w * q.w);
        if (n < 1e-20)
        {
            return Vector3.Zero;
        }
        double qx = q.x / n, qy = q.y / n, qz = q.z / n, qw = q.w / n;
        // Rotation matrix entries of R = Ry * Rx * Rz.
        double m12 = 2.0 * (qy * qz - qw * qx);
        double m02 = 2.0 * (qx * qz + qw * qy);
        double m22 = 1.0 - 2.0 * (qx * qx + qy * qy);
        double m10 = 2.0 * (qx * qy + qw * qz);
        double m11 = 1.0 - 2.0 * (qx * qx + qz * qz);
        double m20 = 2.0 * (qx * qz - qw * qy);
        double m00 = 1.0 - 2.0 * (qy * qy + qz * qz);
        // Rounding may push the sine just past 1 in magnitude, which would make Asin return NaN.
        double sinX = System.Math.Clamp(-m12, -1.0, 1.0);
        double ex, ey, ez;
        if (System.Math.Abs(sinX) < 0.9999999)
        {
            // Asin yields x between -90 and 90 degrees, where cos(x) is not negative, so that
            // shared factor cancels inside both Atan2 calls without changing the quadrant.
            ex = System.Math.Asin(sinX);
            ey = System.Math.Atan2(m02, m22);
            ez = System.Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: put the whole turn into y.
            ex = sinX > 0 ? System.Math.PI / 2 : -System.Math.PI / 2;
            // With x at 90 or -90 degrees, cos(x) is zero and the entries used above vanish. Once
            // z is fixed at 0, m20 is -sin(y) and m00 is cos(y), which still determine y. The
            // branch starts about 0.026 degrees from the pole.
            ey = System.Math.Atan2(-m20, m00);
            ez = 0.0;
        }
        const double toDeg = 180.0 / System.Math.PI;
        return new Vector3(WrapDegrees(ex * toDeg), WrapDegrees(ey * toDeg), WrapDegrees(ez * toDeg));
    }

    private static float WrapDegrees(double degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 below.
        var d = degrees % 360.0;
        if (d < 0)
        {
            d += 360.0;
        }
        var f = (float)d;
        // Tiny negative angles round up to 360 in float; keep the range half-open.
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation that turns +z to <paramref name="forward"/> with y towards <paramref name="upwards"/>; identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.Normalized;
        if (f.SqrMagnitude == 0f)
        {
            return Identity;
        }
        var r = Vector3.Cross(upwards, f);
        // The cross product vanishes when upwards is parallel to forward and also when upwards is
        // zero, so both cases take this route.
        if (r.SqrMagnitude < 1E-12f)
        {
            // Up parallel to forward: the shortest turn from +z is the only sensible answer.
            return FromToRotation(Vector3.Forward, f);
        }
        r = r.Normalized;
        // Recomputing up from forward and right makes it perpendicular to both, so upwards may
        // lean towards or away from forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Rotation whose matrix has the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m01 = up.x, m02 = forward.x;
        float m10 = right.y, m11 = up.y, m12 = forward.y;
        float m20 = right.z, m21 = up.z, m22 = forward.z;
        // The trace equals 4w² - 1 for a rotation matrix. The branches pick a component that is
        // large enough to divide by: w for a positive trace, otherwise the one belonging to the
        // largest diagonal entry. In each branch s is four times that component. For a half turn
        // around y the diagonal is (-1, 1, -1), so the third branch runs with s = 4 and y = 1.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized;
        var b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f)
        {
            return Identity;
        }
        var d = Vector3.Dot(a, b);
        // Nearly equal directions need no turn, so the result is exactly Identity.
        if (d >= 1f - 1E-6f)
        {
            return Identity;
        }
        if (d <= -1f + 1E-6f)
        {
            // Opposite directions leave the turning axis open and make both the cross product and
            // 1 + d vanish. Any axis perpendicular to a works, so Right is tried first and Up
            // replaces it when a lies along x.
            var axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1E-6f)
            {
                axis = Vector3.Cross(Vector3.Up, a);
            }
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and 1 + d is 1 + cos(angle), whose ratio is
        // tan(angle / 2), so normalising gives the half-angle form without trigonometry. From +z
        // to +x this is (0, 1, 0, 1), a 90 degree turn around y.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as the same rotation, and the cap keeps Acos inside
        // its domain. Both inputs should be unit length.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Acos is imprecise near 1, so differences below roughly 0.16 degrees report exactly 0, a
        // value that RotateTowards tests for.
        return d > 1f - 1E-6f ? 0f : MathF.Acos(d) * 2f * EngineMath.Rad2Deg;
    }

    /// <summary>Normalised lerp along the shorter way, t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A negative dot product means b lies on the far side, so its negation, the same rotation,
        // gives the shorter path.
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, EngineMath.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Acos below reads the dot product as the cosine of an angle, which holds only for unit
        // inputs.
        a = Normalize(a);
        b = Normalize(b);
        var cos = Dot(a, b);
        if (cos < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        // Here sin(theta) is small and the weights would divide by it. For rotations under about
        // 3.6 degrees apart the normalised lerp is practically the same curve.
        if (cos > 0.9995f)
        {
            return LerpUnclamped(a, b, t);
        }
        var theta = MathF.Acos(MathF.Min(cos, 1f));
        var sin = MathF.Sin(theta);
        // These weights move at constant angular speed. Halfway between Identity and a 90 degree
        // turn, theta is 45 degrees and both weights are sin(22.5) / sin(45), about 0.541.
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(
            a.x * wa + b.x * wb,
            a.y * wa + b.y * wb,
            a.z * wa + b.z * wb,
            a.w * wa + b.w * wb));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most the given degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Returning early also prevents the division by zero below.
        if (angle == 0f)
        {
            return to;
        }
        // With 90 degrees to go and a limit of 30, t is 1/3. The cap at 1 stops overshoot, while a
        // negative limit gives a negative t and turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// The Hamilton product, which depends on operand order. For unit inputs (l * r) * v equals l *
    /// (r * v), up to rounding.
    /// </summary>
    public static Quaternion operator *(Quaternion l, Quaternion r) => new(
        l.w * r.x + l.x * r.w + l.y * r.z - l.z * r.y,
        l.w * r.y + l.y * r.w + l.z * r.x - l.x * r.z,
        l.w * r.z + l.z * r.w + l.x * r.y - l.y * r.x,
        l.w * r.w - l.x * r.x - l.y * r.y - l.z * r.z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Applies the rotation matrix written out from the components, which assumes unit length;
        // other lengths distort the vector. About (0, 0.7071, 0, 0.7071) turns (0, 0, 1) into (1,
        // 0, 0).
        var x2 = q.x * 2f;
        var y2 = q.y * 2f;
        var z2 = q.z * 2f;
        var xx = q.x * x2;
        var yy = q.y * y2;
        var zz = q.z * z2;
        var xy = q.x * y2;
        var xz = q.x * z2;
        var yz = q.y * z2;
        var wx = q.w * x2;
        var wy = q.w * y2;
        var wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Tolerant: true when both describe (nearly) the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;

    /// <summary>
    /// A NaN component makes the dot product NaN, so == is false and this is true.
    /// </summary>
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per component, so q and -q are unequal here. It agrees with GetHashCode, which a
    /// tolerant comparison could not.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null arguments fall back to five decimals and the invariant culture, so the default text
        // does not vary with the machine's locale.
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
