/*
 * Represents a colour as four floats, with arithmetic, interpolation, hex text and equality.
 * Nothing here clamps a channel when it is stored or computed, so sums and unclamped blends can
 * leave [0, 1]. Hex parsing and formatting go through Color32, and the implicit Vector4
 * conversions carry the channels over unchanged, which the == operator relies on. Equals and
 * GetHashCode work on the floats directly.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not the pure (1, 1, 0): green is a little below 1 and blue a little above 0.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>
    /// Black with zero alpha, so a blend from here to White passes through half-transparent grey,
    /// not half-transparent white.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index);
            }
        }
    }

    /// <summary>Perceived brightness.</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out; a result above 1 shows that a colour channel has left the normal range.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    /// <summary>
    /// Alpha is blended like the other channels. With t outside [0, 1] the result runs past the
    /// ends: Black to White at 1.5 gives 1.5 in red, green and blue, where Lerp would stop at
    /// White.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (hex digits, either case). Anything else fails and gives white.</summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        // Set before parsing so that the failure path returns with white already in place.
        color = White;
        if (!Color32.TryParseHex(html, out var c32))
        {
            return false;
        }
        color = c32;
        return true;
    }

    /// <summary>"RRGGBB" in upper-case hex.</summary>
    public static string ToHtmlRgb(Color color)
    {
        Color32 c = color;
        // X2 pads to two digits, so a channel value of 10 becomes 0A and the text keeps its fixed
        // width; ToHtmlRgba appends alpha to this same text.
        return c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture) + c.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>"RRGGBBAA" in upper-case hex.</summary>
    public static string ToHtmlRgba(Color color)
    {
        Color32 c = color;
        return ToHtmlRgb(color) + c.a.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Alpha takes part in all the arithmetic: Red + Blue has alpha 2, and Red - Blue has alpha 0
    /// and blue -1.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scaling fades as well as darkens: White * 0.5f has alpha 0.5. To keep the opacity, restore
    /// alpha afterwards.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>Tolerant, like the vectors.</summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;

    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Compares channel by channel without the tolerance of ==, in step with GetHashCode. Two
    /// colours that are nearly the same can therefore be == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Without arguments the text has three decimals and does not depend on the machine's
        // culture: Red gives RGBA(1.000, 0.000, 0.000, 1.000).
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", " + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
