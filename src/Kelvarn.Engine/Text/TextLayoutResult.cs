namespace Kelvarn.Engine;

/// <summary>The outcome of laying out a text: one quad per character kept (whitespace and line breaks included, zero-sized), lines and the size used.</summary>
public sealed class TextLayoutResult
{
    public List<TextGlyphQuad> Quads { get; } = new();

    public int LineCount { get; internal set; }

    /// <summary>For each kept line, the index of its first quad.</summary>
    internal List<int> LineStarts { get; } = new();

    /// <summary>The font size used (the best-fit size when that is on).</summary>
    public int FontSizeUsed { get; internal set; }

    /// <summary>Width of the widest line and height of all lines, in text units.</summary>
    public Vector2 TextSize { get; internal set; }

    /// <summary>Each kept line's drawn glyphs from their lowest to their highest edge; lines with no drawn glyph are left out.</summary>
    public List<(float Bottom, float Top)> GlyphRows()
    {
        var rows = new List<(float Bottom, float Top)>();
        for (var i = 0; i < LineStarts.Count; i++)
        {
            var end = i + 1 < LineStarts.Count ? LineStarts[i + 1] : Quads.Count;
            var bottom = float.MaxValue;
            var top = float.MinValue;
            for (var q = LineStarts[i]; q < end; q++)
            {
                var box = Quads[q].Box;
                if (box.height > 0f)
                {
                    bottom = MathF.Min(bottom, box.y);
                    top = MathF.Max(top, box.YMax);
                }
            }
            if (top > bottom)
            {
                rows.Add((bottom, top));
            }
        }
        return rows;
    }
}
