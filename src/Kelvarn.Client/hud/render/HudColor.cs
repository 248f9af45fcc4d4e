using Kelvarn.Engine;

namespace Kelvarn.Game;

public static class HudColor
{
    /// <summary>A float colour as 8-bit channels: clamped, scaled and rounded half to even.</summary>
    public static Color32 ToColor32(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
