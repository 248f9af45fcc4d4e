namespace Kelvarn.Engine;

/// <summary>A glyph of a font at one size: metrics in pixels (bounds relative to the baseline, y up) and its place in the font texture.</summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public FontStyle Style;
    public float Advance;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopLeft;
    public Vector2 UvTopRight;

    public readonly float GlyphWidth => MaxX - MinX;

    public readonly float GlyphHeight => MaxY - MinY;
}
