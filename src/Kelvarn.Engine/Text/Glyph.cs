namespace Kelvarn.Engine;

/// <summary>One rasterised glyph: metrics in pixels, offsets from the line top, place in the atlas (y up).</summary>
internal readonly record struct Glyph(bool Present, float Advance, float OffsetX, float OffsetY, int Width, int Height, int AtlasX, int AtlasY);
