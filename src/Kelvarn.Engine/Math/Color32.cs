/*
 * Stores a colour as four bytes and converts it to and from the float Color and hex text.
 * Conversion from Color rounds through ToByte, whereas Lerp truncates, so the two can differ by
 * one for the same fraction. TryParseHex checks each character first and only then hands pieces to
 * Nibble and Byte, whose byte.Parse calls would throw on bad digits.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>A colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Subtracting bytes yields int, so b.r - a.r can go negative without wrapping, and the
        // clamped t keeps each sum within 0..255. The casts drop the fraction: 0 to 255 at t = 0.5
        // gives 127.5, stored as 127.
        t = EngineMath.Clamp01(t);
        return new Color32(
            (byte)(a.r + (b.r - a.r) * t),
            (byte)(a.g + (b.g - a.g) * t),
            (byte)(a.b + (b.b - a.b) * t),
            (byte)(a.a + (b.a - a.a) * t));
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; alpha is 255 when absent.</summary>
    public static bool TryParseHex(string? html, out Color32 color)
    {
        // Set before the checks, so a failed parse leaves opaque white in the out value.
        color = new Color32(255, 255, 255, 255);
        if (html == null || html.Length < 4 || html[0] != '#')
        {
            return false;
        }
        var hex = html.AsSpan(1);
        foreach (var ch in hex)
        {
            // NumberStyles.HexNumber tolerates surrounding white space, so without this check a
            // pair such as a space and F would parse.
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        switch (hex.Length)
        {
            case 3:
                color = new Color32(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]), 255);
                return true;
            case 6:
                color = new Color32(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), 255);
                return true;
            case 8:
                color = new Color32(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), Byte(hex, 6));
                return true;
            default:
                return false;
        }
    }

    private static byte Nibble(char c)
    {
        var v = byte.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Times 17 repeats the digit: A is 10, and 10 * 17 = 170 = 0xAA.
        return (byte)(v * 17);
    }

    private static byte Byte(ReadOnlySpan<char> hex, int start) =>
        byte.Parse(hex.Slice(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Channels clamped to [0, 1] and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Halves round to even: 0.5 * 255 = 127.5 becomes 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(EngineMath.Clamp01(f) * 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => "RGBA(" + r + ", " + g + ", " + b + ", " + a + ")";
}
