/*
 * Turns a string and its settings into positioned quads, keeping no state between calls. Generate
 * settles the font size, has RichTextParser flatten the markup, lets BreakLines measure the
 * characters and cut them into lines, then places the lines that fit. Best fit runs the same
 * parsing and breaking once per candidate size, through Fits. The preferred-size methods call
 * Generate on altered settings and read the resulting text size. Lines and metrics refer to
 * characters by their index in the parsed list, so the three must stay in step.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Lays out text in a rectangle: line breaks at spaces and around CJK characters, alignment, line spacing,
/// truncation and best fit. Glyphs come at pixel size = round(size × scale factor) and are measured back in
/// text units, so the layout depends only on the font file, the settings and the scale factor.
/// </summary>
public static class TextGenerator
{
    /// <summary>
    /// Start to End is a half-open range into the parsed characters. It includes trailing
    /// whitespace, which Width leaves out; whitespace skipped after a wrap belongs to no line and
    /// gets no quad.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Height, float Ascent);

    public static TextLayoutResult Generate(string? text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        var font = EngineObject.Alive(settings.Font) ?? Font.Default;
        var size = settings.FontSize;
        if (settings.ResizeTextForBestFit && settings.Extent.x > 0f && settings.Extent.y > 0f)
        {
            size = BestFitSize(text, settings, font);
        }
        var result = new TextLayoutResult { FontSizeUsed = size };
        var chars = RichTextParser.Parse(text, size, settings.RichText);
        // An infinite width switches wrapping off, since no line can exceed it.
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Extent.x > 0f ? settings.Extent.x : float.PositiveInfinity;
        var (lines, metrics) = BreakLines(chars, font, size, settings, wrap);
        var truncate = settings.VerticalOverflow == VerticalWrapMode.Truncate && settings.Extent.y > 0f;
        var kept = 0;
        var height = 0f;
        var width = 0f;
        foreach (var line in lines)
        {
            // Truncation drops whole lines, even the first: a 12-unit line in a 10-unit rectangle
            // leaves none. The 0.001 absorbs rounding in the summed heights.
            if (truncate && height + line.Height > settings.Extent.y + 0.001f)
            {
                break;
            }
            height += line.Height;
            width = MathF.Max(width, line.Width);
            kept++;
        }
        result.LineCount = kept;
        result.TextSize = new Vector2(width, height);

        var extent = settings.Extent;
        var left = -settings.Pivot.x * extent.x;
        var bottom = -settings.Pivot.y * extent.y;
        // The alignment value is read as row × 3 + column, and half the column or row index is the
        // share of free space placed before the text. A 40-wide line in a 100-wide rectangle with
        // column 1 starts 30 in. When the text is larger than the rectangle the free space is
        // negative, so centred text overhangs both sides.
        var h = (int)settings.Alignment % 3;
        var v = (int)settings.Alignment / 3;
        var top = bottom + extent.y - (extent.y - height) * (v * 0.5f);
        var baseColor = (Color32)settings.Color;
        for (var li = 0; li < kept; li++)
        {
            var line = lines[li];
            var x = left + (extent.x - line.Width) * (h * 0.5f);
            // The baseline hangs from the top of the line by its ascent, so extra line spacing
            // opens up below the glyphs.
            var baseline = top - line.Ascent;
            top -= line.Height;
            // Must be recorded before the line's quads are added, because GlyphRows takes it as
            // the index of the first one.
            result.LineStarts.Add(result.Quads.Count);
            for (var i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                var m = metrics[i];
                var color = baseColor;
                if (c.Color is { } tag)
                {
                    // The tag replaces the base colour but its alpha is multiplied in, so fading
                    // the whole text fades tagged parts too: 128 and 128 give 64.
                    color = new Color32(tag.r, tag.g, tag.b, (byte)(tag.a * baseColor.a / 255));
                }
                Rect box;
                var uv = Vector4.Zero;
                if (c.IsQuad)
                {
                    box = new Rect(x, baseline, c.QuadWidth, c.Size);
                }
                else if (m.Glyph.Width > 0 && m.Glyph.Height > 0)
                {
                    var upp = m.UnitsPerPixel;
                    // OffsetY runs down from the line top in pixels, so ascent minus offset is the
                    // glyph's top above the baseline. With ascent 30, offset 8 and 0.5 units per
                    // pixel that is 11 units.
                    var glyphTop = baseline + (font.Ascent(m.PixelSize) - m.Glyph.OffsetY) * upp;
                    box = new Rect(x + m.Glyph.OffsetX * upp, glyphTop - m.Glyph.Height * upp, m.Glyph.Width * upp, m.Glyph.Height * upp);
                    if (font.Texture is { } tex)
                    {
                        // Fractions of the texture's present size, taken after BreakLines has
                        // requested the glyphs. They hold only while the texture keeps that size.
                        uv = new Vector4(m.Glyph.AtlasX / (float)tex.Width, m.Glyph.AtlasY / (float)tex.Height,
                            (m.Glyph.AtlasX + m.Glyph.Width) / (float)tex.Width, (m.Glyph.AtlasY + m.Glyph.Height) / (float)tex.Height);
                    }
                }
                else
                {
                    // Characters without a bitmap still get a quad, which keeps quads one to one
                    // with the characters of the kept lines.
                    box = new Rect(x, baseline, 0f, 0f);
                }
                result.Quads.Add(new TextGlyphQuad(c.Codepoint, box, uv, color, m.PixelSize));
                x += m.Advance;
            }
        }
        return result;
    }

    /// <summary>Width of the widest line without wrapping, at the set font size.</summary>
    public static float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are a struct passed by value, so these changes never reach the caller.
        settings.ResizeTextForBestFit = false;
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.Extent = Vector2.Zero;
        return Generate(text, settings).TextSize.x;
    }

    /// <summary>Height of all lines wrapped at the extent's width, at the set font size.</summary>
    public static float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.ResizeTextForBestFit = false;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        // Zero height rules out truncation, while the width stays to drive the wrapping.
        settings.Extent = new Vector2(settings.Extent.x, 0f);
        return Generate(text, settings).TextSize.y;
    }

    /// <summary>
    /// Binary search for the largest size that fits, taking it that if one size fits, smaller ones
    /// do too. For 10 to 40 it tries 25 first, then 33 or 17, and needs at most five layouts. When
    /// nothing fits, the lower bound is returned.
    /// </summary>
    private static int BestFitSize(string text, TextGenerationSettings settings, Font font)
    {
        int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(text, settings, font, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private static bool Fits(string text, TextGenerationSettings settings, Font font, int size)
    {
        // Sizes set by tags do not follow the candidate size; only untagged text shrinks or grows.
        var chars = RichTextParser.Parse(text, size, settings.RichText);
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extent.x : float.PositiveInfinity;
        var (lines, _) = BreakLines(chars, font, size, settings, wrap);
        var height = 0f;
        foreach (var line in lines)
        {
            // Catches what wrapping cannot cure, such as a long word, and every overlong line when
            // wrapping is off.
            if (line.Width > settings.Extent.x + 0.001f)
            {
                return false;
            }
            height += line.Height;
        }
        // Uses the same tolerance as the truncation in Generate, so a size accepted here loses no
        // lines there.
        return height <= settings.Extent.y + 0.001f;
    }

    /// <summary>
    /// Advance is in text units, the glyph's own figures are in pixels, and UnitsPerPixel converts
    /// between them.
    /// </summary>
    private readonly record struct CharMetrics(float Advance, Glyph Glyph, int PixelSize, float UnitsPerPixel);

    /// <summary>
    /// Measures every character first, then fills lines greedily. The metrics array shares its
    /// indices with chars, and Generate relies on that.
    /// </summary>
    private static (List<Line> Lines, CharMetrics[] Metrics) BreakLines(List<RichChar> chars, Font font, int size, TextGenerationSettings settings, float wrap)
    {
        var scale = settings.ScaleFactor > 0f && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;
        var metrics = new CharMetrics[chars.Count];
        // Comes before the lookups below, so the font has been asked for the characters by the
        // time their glyphs are read.
        RequestAll(chars, font, scale);
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.IsQuad)
            {
                metrics[i] = new CharMetrics(c.QuadWidth, default, PixelSize(c.Size, scale), 1f);
                continue;
            }
            var px = PixelSize(c.Size, scale);
            var upp = c.Size / (float)px;
            font.TryGetGlyph(c.Codepoint, px, out var g);
            // A line break or a missing glyph takes no width.
            var advance = c.Codepoint == '\n' ? 0f : (g.Present ? g.Advance : 0f) * upp;
            metrics[i] = new CharMetrics(advance, g, px, upp);
        }

        var lines = new List<Line>();
        var lineSpacing = settings.LineSpacing > 0f ? settings.LineSpacing : 1f;
        var start = 0;
        var i2 = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        while (i2 < chars.Count)
        {
            var c = chars[i2];
            if (c.Codepoint == '\n')
            {
                // The line break belongs to the line it ends, so text ending in '\n' gets one
                // more, empty line.
                lines.Add(MakeLine(start, i2 + 1));
                start = i2 + 1;
                lineWidth = 0f;
                lastBreak = -1;
                i2++;
                continue;
            }
            var isSpace = c.Codepoint is ' ' or '\t' or 0x3000;
            // Whitespace never forces a wrap, it just overhangs. Requiring i2 > start gives each
            // line at least one character, without which a character wider than the rectangle
            // would loop for ever.
            if (!isSpace && i2 > start && lineWidth + metrics[i2].Advance > wrap + 0.001f)
            {
                // Break at the last opportunity in this line, or before this character; closing punctuation never
                // starts a line, so it takes the character before it along, or overhangs when that is all there is.
                var breakAt = lastBreak > start ? lastBreak : i2;
                if (breakAt == i2 && !CanBreakBefore(chars, i2))
                {
                    // For "abc," overflowing at the comma, this breaks before the c and gives "ab"
                    // and "c,". With -1 no break is made and the character is added past the edge.
                    breakAt = i2 - 1 > start && CanBreakBefore(chars, i2 - 1) ? i2 - 1 : -1;
                }
                if (breakAt > start)
                {
                    lines.Add(MakeLine(start, breakAt));
                    start = breakAt;
                    while (start < chars.Count && chars[start].Codepoint is ' ' or '\t' or 0x3000)
                    {
                        start++;
                    }
                    // Steps back to the new line's start, so characters moved down from the old
                    // line are measured again.
                    i2 = start;
                    lineWidth = 0f;
                    lastBreak = -1;
                    continue;
                }
            }
            lineWidth += metrics[i2].Advance;
            var next = i2 + 1;
            if (next < chars.Count && (isSpace || IsCjk(c.Codepoint) || IsCjk(chars[next].Codepoint)) && CanBreakBefore(chars, next))
            {
                lastBreak = next;
            }
            i2++;
        }
        // Runs even for empty text, so there is at least one line and the text has a height.
        lines.Add(MakeLine(start, chars.Count));
        return (lines, metrics);

        Line MakeLine(int from, int to)
        {
            var width = 0f;
            var maxSize = 0;
            var ascent = 0f;
            var visibleEnd = to;
            while (visibleEnd > from && chars[visibleEnd - 1].Codepoint is ' ' or '\t' or 0x3000 or '\n')
            {
                visibleEnd--;
            }
            // Trailing whitespace adds no width, which keeps aligned lines flush, yet its size
            // still counts towards height and ascent.
            for (var k = from; k < to; k++)
            {
                if (k < visibleEnd)
                {
                    width += metrics[k].Advance;
                }
                maxSize = Math.Max(maxSize, chars[k].Size);
                var a = chars[k].IsQuad ? chars[k].Size : font.Ascent(metrics[k].PixelSize) * metrics[k].UnitsPerPixel;
                ascent = MathF.Max(ascent, a);
            }
            // An empty line has no character to take its height from, so it uses the base size.
            if (maxSize == 0)
            {
                maxSize = size;
                var px = PixelSize(size, scale);
                ascent = font.Ascent(px) * (size / (float)px);
            }
            return new Line(from, to, width, maxSize * lineSpacing, ascent);
        }
    }

    /// <summary>
    /// Gathers the characters by pixel size, so the font gets one request per size rather than one
    /// per character.
    /// </summary>
    private static void RequestAll(List<RichChar> chars, Font font, float scale)
    {
        if (font.IsBuiltin)
        {
            return;
        }
        var bySize = new Dictionary<int, System.Text.StringBuilder>();
        foreach (var c in chars)
        {
            if (c.IsQuad)
            {
                continue;
            }
            var px = PixelSize(c.Size, scale);
            if (!bySize.TryGetValue(px, out var sb))
            {
                bySize[px] = sb = new System.Text.StringBuilder();
            }
            // ConvertFromUtf32 throws on surrogates and values beyond Unicode, hence the '?' in
            // their place.
            sb.Append(char.ConvertFromUtf32(c.Codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? c.Codepoint : '?'));
        }
        foreach (var (px, sb) in bySize)
        {
            font.RequestCharacters(sb.ToString(), px);
        }
    }

    /// <summary>
    /// At least 1 whatever the input, so dividing by it is possible. Halves round to even: size 15
    /// at scale 1.5 is 22.5 and gives 22 pixels.
    /// </summary>
    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(Math.Max(1, size) * scale));

    /// <summary>A line may break between <paramref name="index"/> - 1 and <paramref name="index"/>.</summary>
    private static bool CanBreakBefore(List<RichChar> chars, int index) =>
        index <= 0 || index >= chars.Count || (!IsClosing(chars[index].Codepoint) && !IsOpening(chars[index - 1].Codepoint));

    /// <summary>Punctuation that never starts a line.</summary>
    private static bool IsClosing(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】'
        or '〉' or '》' or '〕' or '］' or '｝' or '”' or '’' or '…' or '・' or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}';

    /// <summary>Brackets that never end a line.</summary>
    private static bool IsOpening(int cp) => cp is '（' or '「' or '『' or '【' or '〈' or '《' or '〔' or '［' or '｛' or '“' or '‘' or '(' or '[' or '{';

    /// <summary>
    /// Text in these ranges may break on either side without a space. The inline box's codepoint
    /// lies outside them, so a box behaves like a letter of a word.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
