namespace Kelvarn.Engine;

/// <summary>Font style. Stored and passed on; glyphs are the same for every style (the rasteriser has no bold or italic).</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
