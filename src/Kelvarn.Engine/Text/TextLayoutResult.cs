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
}
