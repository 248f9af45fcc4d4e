/*
 * Holds a 4x4 float matrix and builds, combines, inverts and applies the transforms used for
 * placing and projecting objects. Elements are laid out by column, and the two-index accessor maps
 * onto the single-index one, which rows, columns, transpose, inverse and text output all go
 * through. Because vectors are columns, the right-hand factor of a product acts first and
 * translation sits in the last column. TRS and the projection builders fill the fields directly,
 * and MultiplyPoint supplies the divide that a perspective matrix needs. Factories return new
 * values, while the setters change the instance in place.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A 4x4 matrix for column vectors: <c>m[row, column]</c>, points transform as <c>M * p</c>.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Declared column by column, in the same order as the single index: m10 is index 1 and m01 is
    /// index 4. Reordering the fields would change the memory layout.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each vector runs down one column, so a translation belongs in column3, not in the w
        // components.
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// The struct's default value is this all-zero matrix, not the identity, so a matrix meant to
    /// do nothing must start from Identity.
    /// </summary>
    public static Matrix4x4 Zero => default;

    public static Matrix4x4 Identity => new(
        new Vector4(1f, 0f, 0f, 0f),
        new Vector4(0f, 1f, 0f, 0f),
        new Vector4(0f, 0f, 1f, 0f),
        new Vector4(0f, 0f, 0f, 1f));

    public float this[int row, int column]
    {
        // Row 1, column 3 maps to 1 + 3 * 4 = 13, which is m13. Only the combined index is
        // range-checked, so callers must keep both parts in 0..3: row 4, column 0 lands on m01.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (0..15).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index " + index);
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    /// <summary>
    /// Steps across the storage, four elements apart. The frustum code combines row 3 with the
    /// other rows to get its planes.
    /// </summary>
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Compares exactly, so a matrix multiplied by its own inverse may miss by a rounding error and
    /// report false.
    /// </summary>
    public readonly bool IsIdentity => this == Identity;

    /// <summary>Translation part.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Rotation of the upper 3x3 part with the scale divided out.</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            // The first three columns are the images of the x, y and z axes; normalising them
            // removes the scale so that only directions reach FromBasis.
            var c0 = new Vector3(m00, m10, m20).Normalized;
            var c1 = new Vector3(m01, m11, m21).Normalized;
            var c2 = new Vector3(m02, m12, m22).Normalized;
            // An axis scaled to zero has no direction left, so no rotation can be recovered and
            // the identity stands in.
            if (c0.SqrMagnitude == 0f || c1.SqrMagnitude == 0f || c2.SqrMagnitude == 0f)
            {
                return Quaternion.Identity;
            }
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>Lengths of the first three columns.</summary>
    public readonly Vector3 LossyScale => new(
        new Vector3(m00, m10, m20).Magnitude,
        new Vector3(m01, m11, m21).Magnitude,
        new Vector3(m02, m12, m22).Magnitude);

    public readonly float Determinant
    {
        get
        {
            float a = m00, b = m01, c = m02, d = m03;
            float e = m10, f = m11, g = m12, h = m13;
            float i = m20, j = m21, k = m22, l = m23;
            float m = m30, n = m31, o = m32, p = m33;
            // Expands along the first row. These six 2x2 minors come from the bottom two rows and
            // are shared by the four cofactors. For a scale of (2, 3, 4), kp_lo is 4 * 1, the
            // first term is 2 * (3 * 4) = 24 and the others vanish.
            float kp_lo = k * p - l * o;
            float jp_ln = j * p - l * n;
            float jo_kn = j * o - k * n;
            float ip_lm = i * p - l * m;
            float io_km = i * o - k * m;
            float in_jm = i * n - j * m;
            return a * (f * kp_lo - g * jp_ln + h * jo_kn)
                - b * (e * kp_lo - g * ip_lm + h * io_km)
                + c * (e * jp_ln - f * ip_lm + h * in_jm)
                - d * (e * jo_kn - f * io_km + g * in_jm);
        }
    }

    public readonly Matrix4x4 Transpose
    {
        get
        {
            // Written to a separate value because the loop still reads both halves of the source.
            var t = default(Matrix4x4);
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    t[r, c] = this[c, r];
                }
            }
            return t;
        }
    }

    /// <summary>The inverse, or <see cref="Zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // Gauss-Jordan with partial pivoting, in double for accuracy.
            Span<double> a = stackalloc double[32];
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    // The work area is four rows of eight: the source on the left, the identity on
                    // the right. Every row operation applies to both halves, so once the left is
                    // the identity, the right is the inverse.
                    a[r * 8 + c] = this[r, c];
                    a[r * 8 + 4 + c] = r == c ? 1.0 : 0.0;
                }
            }
            // After each pass, column col of the left half is 1 on the diagonal and 0 elsewhere,
            // and later passes keep it so.
            for (var col = 0; col < 4; col++)
            {
                var pivot = col;
                // Takes the largest remaining entry as pivot. This limits rounding growth and also
                // handles invertible matrices with a zero on the diagonal, such as one that swaps
                // x and y.
                var best = System.Math.Abs(a[col * 8 + col]);
                for (var r = col + 1; r < 4; r++)
                {
                    var v = System.Math.Abs(a[r * 8 + col]);
                    if (v > best)
                    {
                        best = v;
                        pivot = r;
                    }
                }
                // The threshold is absolute, not relative to the matrix's size. A scale with x = 0
                // stops here in the first pass. Callers can detect failure by comparing the result
                // with Zero.
                if (best < 1e-30)
                {
                    return Zero;
                }
                // The swap covers all eight columns, since the right half must record it too.
                if (pivot != col)
                {
                    for (var c = 0; c < 8; c++)
                    {
                        (a[col * 8 + c], a[pivot * 8 + c]) = (a[pivot * 8 + c], a[col * 8 + c]);
                    }
                }
                // Taken before the loop, which overwrites the pivot itself when c reaches col.
                var inv = 1.0 / a[col * 8 + col];
                for (var c = 0; c < 8; c++)
                {
                    a[col * 8 + c] *= inv;
                }
                // Clears rows above the pivot as well as below, so no back substitution is needed.
                // For a translation of 5 along x, the last pass subtracts 5 times row 3 from row
                // 0, leaving -5 in the right half: the opposite translation.
                for (var r = 0; r < 4; r++)
                {
                    if (r == col)
                    {
                        continue;
                    }
                    // Copied first because the loop turns this very element into zero when c
                    // equals col, which would spoil the columns after it.
                    var factor = a[r * 8 + col];
                    if (factor == 0.0)
                    {
                        continue;
                    }
                    for (var c = 0; c < 8; c++)
                    {
                        a[r * 8 + c] -= factor * a[col * 8 + c];
                    }
                }
            }
            var result = default(Matrix4x4);
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    // Narrows to float only at the end, so rounding to float happens once per
                    // element.
                    result[r, c] = (float)a[r * 8 + 4 + c];
                }
            }
            return result;
        }
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        // Starting from the identity keeps m33 at 1. The last column affects points only;
        // MultiplyVector ignores it.
        var m = Identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        var m = Identity;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        return m;
    }

    /// <summary>
    /// A zero position and unit scale leave only the rotation terms of TRS, so the same
    /// unit-quaternion requirement applies.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formula assumes a unit quaternion and does not normalise; another length would
        // distort the axes. The doubled components are shared by the products below.
        var q = rotation;
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        var m = default(Matrix4x4);
        // Scale multiplies whole columns, so it acts along the object's own axes before rotation.
        // For 90 degrees about z, zz and wz are both 1, giving m00 = 0 and m10 = 1: the x axis
        // turns into y.
        m.m00 = (1f - (yy + zz)) * scale.x;
        m.m10 = (xy + wz) * scale.x;
        m.m20 = (xz - wy) * scale.x;
        m.m01 = (xy - wz) * scale.y;
        m.m11 = (1f - (xx + zz)) * scale.y;
        m.m21 = (yz + wx) * scale.y;
        m.m02 = (xz + wy) * scale.z;
        m.m12 = (yz - wx) * scale.z;
        m.m22 = (1f - (xx + yy)) * scale.z;
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        // The other bottom-row elements stay 0 from default, so w remains 1 for points and
        // MultiplyPoint's divide changes nothing.
        m.m33 = 1f;
        return m;
    }

    /// <summary>OpenGL-style perspective projection (view down -z, clip z in [-1, 1]); fov in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the angle: 90 degrees gives 1. Only m00 is divided by aspect, so fov
        // is the vertical angle. Aspect must not be zero and the two depth planes must differ.
        var f = 1f / MathF.Tan(fov * EngineMath.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.m00 = f / aspect;
        m.m11 = f;
        // With zNear = 1 and zFar = 3 this is -2 and m23 is -3. At z = -1 the result is -1 over w
        // = 1, and at z = -3 it is 3 over w = 3, so depth runs from -1 to 1.
        m.m22 = (zFar + zNear) / (zNear - zFar);
        m.m23 = 2f * zFar * zNear / (zNear - zFar);
        // Makes w equal to -z, the distance in front of the viewer. It must pair with m33 left at
        // 0, which is why this matrix starts from default and not from the identity.
        m.m32 = -1f;
        return m;
    }

    /// <summary>OpenGL-style orthographic projection (clip z in [-1, 1]).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // The identity's last row keeps w at 1, so size does not depend on depth. Opposite bounds
        // must differ, as each difference is a divisor.
        var m = Identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        // Shifts the centre of the range to 0: for 0 to 10, the scale is 0.2 and this is -1, so x
        // = 0 maps to -1 and x = 10 to 1.
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Transforms a point, with the perspective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A point with w = 0, such as one in the viewer's plane under Perspective, gives
        // infinities or NaN, because float division does not throw.
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by the affine part only (faster, no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    // Spelled out field by field, each sum in the same order as row times column, so products stay bit for bit.
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// Keeps w and does no divide, unlike MultiplyPoint. An input w of 1 picks up the translation
    /// and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Exact, element by element.</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    /// <summary>
    /// Negates Equals, so it follows float.Equals for NaN: a matrix with NaN elements still equals
    /// its own copy, although NaN == NaN is false for plain floats.
    /// </summary>
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other) =>
        m00.Equals(other.m00) && m10.Equals(other.m10) && m20.Equals(other.m20) && m30.Equals(other.m30)
        && m01.Equals(other.m01) && m11.Equals(other.m11) && m21.Equals(other.m21) && m31.Equals(other.m31)
        && m02.Equals(other.m02) && m12.Equals(other.m12) && m22.Equals(other.m22) && m32.Equals(other.m32)
        && m03.Equals(other.m03) && m13.Equals(other.m13) && m23.Equals(other.m23) && m33.Equals(other.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Hashes all sixteen elements by column. A matrix used as a dictionary key must not be changed
    /// through its setters while stored there.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Missing arguments fall back to five decimals and the invariant culture, so default
        // output is the same on every machine.
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        // Walks by row although storage is by column, so the text reads as the matrix is written
        // on paper. Tabs go between elements, and every row, including the last, ends in a
        // newline.
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (c > 0)
                {
                    sb.Append('\t');
                }
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
