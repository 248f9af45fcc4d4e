/*
 * Draws small pictures into a pixel array and turns them into PNG bytes. Callers count rows from
 * the top, while the array holds the bottom row first, the order in which EncodePng hands it to
 * the texture. The drawing methods all end in Set, which flips the row and drops whatever falls
 * outside.
 */
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Generated;

/// <summary>A small picture drawn in code, addressed from its top-left corner like the files it becomes.</summary>
public sealed class SampleImage
{
    private readonly Color32[] _pixels;

    public SampleImage(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public void Set(int x, int y, Color32 c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides.
        // In a picture 32 high, y = 0 lands in stored row 31.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[(Height - 1 - y) * Width + x] = c;
        }
    }

    public void Fill(int x, int y, int w, int h, Color32 c)
    {
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    /// <summary>A one-pixel outline of the rectangle.</summary>
    public void Frame(int x, int y, int w, int h, Color32 c)
    {
        Fill(x, y, w, 1, c);
        Fill(x, y + h - 1, w, 1, c);
        Fill(x, y, 1, h, c);
        Fill(x + w - 1, y, 1, h, c);
    }

    public void Disc(int cx, int cy, float r, Color32 c)
    {
        for (var y = (int)(cy - r - 1); y <= cy + r + 1; y++)
        {
            for (var x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                // Distance is measured from the pixel's centre, so (cx, cy) is a corner between
                // pixels: r = 1 fills a 2 by 2 block.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r)
                {
                    Set(x, y, c);
                }
            }
        }
    }

    /// <summary>Copies another picture in with its top-left corner at (x, y).</summary>
    public void Paste(SampleImage other, int x, int y)
    {
        for (var j = 0; j < other.Height; j++)
        {
            for (var i = 0; i < other.Width; i++)
            {
                // Pixels are replaced, alpha included, not blended.
                Set(x + i, y + j, other._pixels[(other.Height - 1 - j) * other.Width + i]);
            }
        }
    }

    public byte[] EncodePng()
    {
        var t = new Texture2D(Width, Height);
        t.SetPixels32(_pixels);
        return t.EncodeToPng();
    }
}
