using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Colours from packed 32-bit values.</summary>
public static class ColorHelper
{
    /// <summary>Red in bits 24-31, green 16-23, blue 8-15, alpha 0-7.</summary>
    public static Color HexColor(uint hex) =>
        new(((hex >> 24) & 0xff) / 255f, ((hex >> 16) & 0xff) / 255f, ((hex >> 8) & 0xff) / 255f, (hex & 0xff) / 255f);
}
