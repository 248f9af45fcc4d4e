namespace Kelvarn.Engine;

/// <summary>
/// Packs glyph bitmaps into rows of a white texture whose alpha is the coverage. The texture grows upwards (existing
/// glyphs keep their pixels) up to <see cref="MaxHeight"/>; beyond that the caller starts afresh.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int AtlasWidth = 1024;
    public const int StartHeight = 256;
    public const int MaxHeight = 4096;
    private const int Padding = 1;

    private int _rowY = Padding;
    private int _rowHeight;
    private int _x = Padding;

    public GlyphAtlas(string name)
    {
        Texture = new Texture2D(AtlasWidth, StartHeight, TextureFormat.Alpha8) { Name = name };
        Clear();
    }

    public Texture2D Texture { get; }

    /// <summary>Finds room for a bitmap; grows the texture when needed. False when even the largest texture is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y, out bool grew)
    {
        grew = false;
        x = y = 0;
        if (width + 2 * Padding > AtlasWidth || height + 2 * Padding > MaxHeight)
        {
            return false;
        }
        if (_x + width + Padding > AtlasWidth)
        {
            _rowY += _rowHeight + Padding;
            _rowHeight = 0;
            _x = Padding;
        }
        while (_rowY + height + Padding > Texture.Height)
        {
            if (Texture.Height >= MaxHeight)
            {
                return false;
            }
            var old = Texture.Height;
            Texture.GrowHeight(old * 2);
            FillTransparentWhite(old);
            grew = true;
        }
        x = _x;
        y = _rowY;
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    /// <summary>Writes a coverage bitmap (rows top first) with its lower-left corner at (x, y).</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        var pixels = Texture.PixelsNoCopy;
        var texWidth = Texture.Width;
        for (var row = 0; row < height; row++)
        {
            var ty = y + height - 1 - row;
            for (var col = 0; col < width; col++)
            {
                pixels[ty * texWidth + x + col] = new Color32(255, 255, 255, coverage[row * width + col]);
            }
        }
    }

    public void Clear()
    {
        _rowY = Padding;
        _rowHeight = 0;
        _x = Padding;
        FillTransparentWhite(0);
        Texture.Apply();
    }

    private void FillTransparentWhite(int fromRow)
    {
        var pixels = Texture.PixelsNoCopy;
        Array.Fill(pixels, new Color32(255, 255, 255, 0), fromRow * Texture.Width, pixels.Length - fromRow * Texture.Width);
    }
}
