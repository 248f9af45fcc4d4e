/*
 * Provides shared colour values built once, each from red, green, blue and alpha given as a 0 to
 * 255 level divided by 255. The float divisor matters: with a plain 255 the division would be done
 * in integers, and every level below 255 would become 0.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Named colour constants.</summary>
public static class KvColor
{
    public static readonly Color white = new(255 / 255f, 255 / 255f, 255 / 255f, 255 / 255f);
    public static readonly Color red = new(255 / 255f, 0 / 255f, 0 / 255f, 255 / 255f);
    public static readonly Color green = new(0 / 255f, 255 / 255f, 0 / 255f, 255 / 255f);
    public static readonly Color blue = new(0 / 255f, 0 / 255f, 255 / 255f, 255 / 255f);
    /// <summary>
    /// Each level of 128 becomes about 0.502, so this is a middle gray at full alpha.
    /// </summary>
    public static readonly Color gray = new(128 / 255f, 128 / 255f, 128 / 255f, 255 / 255f);
    public static readonly Color yellow = new(255 / 255f, 255 / 255f, 0 / 255f, 255 / 255f);
    public static readonly Color gold = new(255 / 255f, 215 / 255f, 0 / 255f, 255 / 255f);
    public static readonly Color ivory1 = new(255 / 255f, 255 / 255f, 240 / 255f, 255 / 255f);
    public static readonly Color ivory3 = new(205 / 255f, 205 / 255f, 193 / 255f, 255 / 255f);
    public static readonly Color ivory4 = new(139 / 255f, 139 / 255f, 131 / 255f, 255 / 255f);
    /// <summary>
    /// Much darker than the other ivory entries, near black, so it cannot stand in as a slightly
    /// deeper shade of them.
    /// </summary>
    public static readonly Color ivory5 = new(41 / 255f, 36 / 255f, 33 / 255f, 255 / 255f);
    /// <summary>
    /// Has the same red, green and blue as the next two entries but an alpha of 128, about half.
    /// </summary>
    public static readonly Color seethroughRed = new(176 / 255f, 23 / 255f, 31 / 255f, 128 / 255f);
    public static readonly Color indianRed = new(176 / 255f, 23 / 255f, 31 / 255f, 255 / 255f);
    /// <summary>
    /// Equal in all four levels to indianRed, so the two cannot be told apart on screen or by
    /// comparing levels.
    /// </summary>
    public static readonly Color crimsonRed = new(176 / 255f, 23 / 255f, 31 / 255f, 255 / 255f);
    public static readonly Color magentaPurple = new(139 / 255f, 0 / 255f, 139 / 255f, 255 / 255f);
    public static readonly Color tanBrown = new(139 / 255f, 90 / 255f, 43 / 255f, 255 / 255f);
    public static readonly Color royalBlue = new(65 / 255f, 105 / 255f, 225 / 255f, 255 / 255f);
    public static readonly Color seaGreen1 = new(84 / 255f, 255 / 255f, 159 / 255f, 255 / 255f);
    public static readonly Color limegreen = new(50 / 255f, 205 / 255f, 50 / 255f, 255 / 255f);
    public static readonly Color firebrick1 = new(255 / 255f, 48 / 255f, 48 / 255f, 255 / 255f);
    public static readonly Color orange = new(255 / 255f, 165 / 255f, 0 / 255f, 255 / 255f);
    public static readonly Color pink = new(255 / 255f, 192 / 255f, 203 / 255f, 255 / 255f);
}
