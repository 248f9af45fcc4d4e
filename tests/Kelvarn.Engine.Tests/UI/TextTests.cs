/*
 * Checks text layout from glyph measurements up to finished meshes, covering line breaking,
 * alignment, best fit, rich text and font fallback. A typical test makes a Text of fixed size
 * under a UiScene canvas, calls GetMesh to force a layout and inspects LastLayout; a property
 * changed afterwards shows up there after another GetMesh. The text of a line is recovered through
 * LineStarts, which holds indices into Quads. Boxes use the rectangle's own coordinates, with y
 * pointing up and the origin at its centre.
 */
namespace Kelvarn.Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(UiScene ui, string content, Vector2 size, int fontSize = 20)
    {
        var rect = UiScene.Element("text", ui.CanvasObject.Transform, size, Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Sums the glyph advances of a string at one pixel size, as an independent figure to hold
    /// against PreferredWidth. It walks runes rather than chars, so a surrogate pair counts as one
    /// glyph.
    /// </summary>
    private static float Advances(Font font, string s, int size)
    {
        var sum = 0f;
        foreach (var r in s.EnumerateRunes())
        {
            Assert.True(font.TryGetCharacterInfo(r.Value, out var info, size) || r.Value == ' ', "no glyph for " + r);
            font.RequestCharacters(r.ToString(), size);
            font.TryGetCharacterInfo(r.Value, out info, size);
            sum += info.Advance;
        }
        return sum;
    }

    [Fact]
    public void ShippedFontHasChineseAndLatinGlyphs()
    {
        using var ui = new UiScene();
        var font = Font.Default;
        Assert.False(font.IsBuiltin);
        Assert.True(font.HasCharacter('中'));
        Assert.True(font.HasCharacter('A'));
        font.RequestCharacters("中A", 32);
        Assert.True(font.TryGetCharacterInfo('中', out var zhong, 32));
        Assert.True(zhong.Advance > 20f && zhong.GlyphWidth > 10f && zhong.MaxY > 0f);
        Assert.True(zhong.UvTopRight.x > zhong.UvBottomLeft.x && zhong.UvTopRight.y > zhong.UvBottomLeft.y);
        Assert.NotNull(font.Texture);
    }

    [Fact]
    public void PreferredSizesFollowTheGlyphAdvancesAndTheWidth()
    {
        using var ui = new UiScene();
        var text = MakeText(ui, "Hello 世界", new Vector2(1000f, 100f));
        Assert.Equal(Advances(text.EffectiveFont, "Hello 世界", 20), text.PreferredWidth, 3);
        Assert.Equal(20f, text.PreferredHeight, 3);

        text.Content = "一二三四五六七八九十";
        var one = Advances(text.EffectiveFont, "一", 20);
        // The extra half advance keeps rounding from pushing out the fourth ideograph and still
        // leaves no room for a fifth.
        text.RectTransform.Size = new Vector2(one * 4.5f, 100f);
        // Ten ideographs at four per line: three lines.
        Assert.Equal(60f, text.PreferredHeight, 3);
        // Spacing scales the height of each line, 20 * 1.5 = 30, over the same three lines.
        text.LineSpacing = 1.5f;
        Assert.Equal(90f, text.PreferredHeight, 3);
    }

    [Theory]
    [InlineData("我们好，朋友", 3, "我们|好，朋|友")]
    [InlineData("你好。", 2, "你|好。")]
    [InlineData("好。", 1, "好。")]
    [InlineData("我们（好）", 3, "我们|（好）")]
    [InlineData("一二、三四！五", 2, "一|二、|三|四！|五")]
    [InlineData("甲乙「丙丁」", 3, "甲乙|「丙|丁」")]
    [InlineData("甲乙丙？", 3, "甲乙|丙？")]
    [InlineData("我们好", 3, "我们好")]
    public void ChineseLinesNeverStartWithClosingOrEndWithOpeningPunctuation(string content, int perLine, string expected)
    {
        using var ui = new UiScene();
        // The probe measures perLine full-width characters on one wide line, and the half unit
        // added to that width below absorbs rounding. In "我们好，朋友" at three per line the comma
        // would open the second line, so 好 moves down with it. "好。" at one per line has no
        // permitted break and stays whole, although it is wider than its rectangle.
        var probe = MakeText(ui, new string('中', perLine), new Vector2(1000f, 100f));
        var text = MakeText(ui, content, new Vector2(probe.PreferredWidth + 0.5f, 500f));
        text.GetMesh();
        var layout = text.LastLayout!;
        var lines = new List<string>();
        for (var i = 0; i < layout.LineStarts.Count; i++)
        {
            // A line ends where the next one starts, and the last line ends with the quads.
            var end = i + 1 < layout.LineStarts.Count ? layout.LineStarts[i + 1] : layout.Quads.Count;
            lines.Add(string.Concat(layout.Quads.Skip(layout.LineStarts[i]).Take(end - layout.LineStarts[i]).Select(q => char.ConvertFromUtf32(q.Codepoint))));
        }
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Theory]
    [InlineData("aaa bbb ccc", 2)]
    [InlineData("aaa\nbbb", 2)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaa", 4)]
    public void WrapsAtSpacesOrInsideLongWords(string content, int lines)
    {
        using var ui = new UiScene();
        var probe = MakeText(ui, "aaa bbb", new Vector2(1000f, 100f));
        // This width holds "aaa bbb" and one unit more, so "aaa bbb ccc" breaks before "ccc". The
        // run of 24 letters offers no space to break at and is split inside the word.
        var width = probe.PreferredWidth + 1f;
        var text = MakeText(ui, content, new Vector2(width, 500f));
        text.GetMesh();
        Assert.Equal(lines, text.LastLayout!.LineCount);
        // With horizontal overflow the width no longer breaks lines, which leaves the explicit
        // line breaks: 1, 2 and 1 lines for the three cases.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.GetMesh();
        Assert.Equal(content.Split('\n').Length, text.LastLayout!.LineCount);
    }

    [Theory]
    [InlineData("Server list failed\nPlease retry", 1000f, TextAnchor.UpperLeft)]
    [InlineData("Server list failed\nPlease retry", 1000f, TextAnchor.MiddleCenter)]
    [InlineData("gggg yyyy jjjj qqqq", 70f, TextAnchor.LowerRight)]
    public void EachLineSitsBelowThePreviousOneByItsLineHeight(string content, float width, TextAnchor anchor)
    {
        using var ui = new UiScene();
        var text = MakeText(ui, content, new Vector2(width, 300f));
        text.Alignment = anchor;
        text.GetMesh();
        var layout = text.LastLayout!;
        Assert.True(layout.LineCount >= 2);
        var rows = new List<(float Bottom, float Top)>();
        for (var i = 0; i < layout.LineCount; i++)
        {
            var end = i + 1 < layout.LineStarts.Count ? layout.LineStarts[i + 1] : layout.Quads.Count;
            // Quads of zero height draw nothing and would distort the row's bounds. Each line
            // needs at least one visible glyph, or Min throws on the empty list.
            var boxes = layout.Quads.Skip(layout.LineStarts[i]).Take(end - layout.LineStarts[i]).Where(q => q.Box.height > 0f).ToList();
            rows.Add((boxes.Min(q => q.Box.y), boxes.Max(q => q.Box.YMax)));
        }
        for (var i = 1; i < rows.Count; i++)
        {
            // Because y points up, a row's top must be at or under the bottom of the row before
            // it, with 0.01 for rounding.
            Assert.True(rows[i].Top <= rows[i - 1].Bottom + 0.01f, $"line {i} {rows[i]} overlaps line {i - 1} {rows[i - 1]}");
        }
        // The block's height is the sum of the line heights, so the first and last rows span about that much.
        Assert.InRange(rows[0].Top - rows[^1].Bottom, layout.TextSize.y * 0.6f, layout.TextSize.y + 0.01f);
    }

    [Fact]
    public void TruncatesLinesThatDoNotFitAndKeepsFourVerticesPerCharacter()
    {
        using var ui = new UiScene();
        // At font size 20 a height of 45 takes two lines (40) but not a third (60).
        var text = MakeText(ui, "one\ntwo\nthree", new Vector2(300f, 45f));
        var mesh = text.GetMesh();
        Assert.Equal(2, text.LastLayout!.LineCount);
        // Line breaks get quads too, including the one that closes the second line, so 8
        // characters make 32 vertices here and all 13 make 52 below.
        Assert.Equal(4 * "one\ntwo\n".Length, mesh.CurrentVertCount);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        mesh = text.GetMesh();
        Assert.Equal(3, text.LastLayout!.LineCount);
        Assert.Equal(4 * "one\ntwo\nthree".Length, mesh.CurrentVertCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor)
    {
        using var ui = new UiScene();
        var text = MakeText(ui, "Wide text", new Vector2(300f, 100f));
        text.Alignment = anchor;
        text.GetMesh();
        var quads = text.LastLayout!.Quads;
        var left = quads[0].Box.x;
        var right = quads[^1].Box.x + quads[^1].Box.width;
        var w = text.PreferredWidth;
        // The anchors count row by row from the upper left, so the remainder by 3 is the column
        // and the quotient is the row. MiddleCenter is 4, which gives column 1 and row 1.
        var h = (int)anchor % 3;
        // The rectangle spans x from -150 to 150, so a line of width w starts at -150, -w / 2 or
        // 150 - w.
        var lineLeft = h == 0 ? -150f : h == 1 ? -w / 2f : 150f - w;
        Assert.True(left >= lineLeft - 0.01f && right <= lineLeft + w + 2f, $"{left}..{right} in {lineLeft}+{w}");
        var v = (int)anchor / 3;
        var top = v == 0 ? 50f : v == 1 ? 10f : -30f;
        Assert.All(quads, q => Assert.True(q.Box.height == 0f || q.Box.YMax <= top + 0.01f));
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        using var ui = new UiScene();
        var text = MakeText(ui, "最佳大小 best fit", new Vector2(200f, 40f));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 60;
        text.GetMesh();
        var size = text.LastLayout!.FontSizeUsed;
        Assert.InRange(size, 9, 40);
        var settings = text.GetGenerationSettings(new Vector2(200f, 40f));
        // Best fit is switched off here so that Generate uses exactly the size it is given. The
        // chosen size must fit the string on one line, and one size larger must fail, either wider
        // than 200 unwrapped or taller than 40 when wrapped.
        settings.ResizeTextForBestFit = false;
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.FontSize = size;
        Assert.True(TextGenerator.Generate(text.Content, settings).TextSize.x <= 200.01f);
        settings.FontSize = size + 1;
        var bigger = TextGenerator.Generate(text.Content, settings);
        settings.HorizontalOverflow = HorizontalWrapMode.Wrap;
        settings.Extent = new Vector2(200f, 0f);
        var wrapped = TextGenerator.Generate(text.Content, settings);
        Assert.True(bigger.TextSize.x > 200f || wrapped.TextSize.y > 40f);
    }

    [Fact]
    public void RichTextTagsColourAndAreNotDrawn()
    {
        using var ui = new UiScene();
        var text = MakeText(ui, "<color=#ff0000>红</color>A<b>B</b><size=40>C</size><foo>", new Vector2(600f, 100f));
        text.GetMesh();
        var quads = text.LastLayout!.Quads;
        // Known tags vanish, while the unknown foo tag is drawn as literal text. Quad indices
        // therefore count drawn characters: 0 is 红, 1 is A, 2 is B and 3 is C.
        Assert.Equal("红ABC<foo>", string.Concat(quads.Select(q => char.ConvertFromUtf32(q.Codepoint))));
        Assert.Equal(new Color32(255, 0, 0, 255), quads[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), quads[1].Color);
        Assert.Equal(40, quads[3].PixelSize);
        // The line takes the height of its tallest character, the 40 of C, although the base size
        // is 20.
        Assert.Equal(40f, text.LastLayout.TextSize.y, 3);

        text.SupportRichText = false;
        text.GetMesh();
        // Tags are now plain characters. The content has no surrogate pairs, so its char count
        // equals its quad count.
        Assert.Equal(text.Content.Length, text.LastLayout!.Quads.Count);
    }

    [Fact]
    public void QuadTagMakesAnInvisibleBoxOfItsSize()
    {
        using var ui = new UiScene();
        var text = MakeText(ui, "a<quad name=#12 size=24 width=1.5 />b", new Vector2(600f, 100f));
        text.GetMesh();
        var quads = text.LastLayout!.Quads;
        Assert.Equal(3, quads.Count);
        // The tag's width is a factor applied to its size: 24 * 1.5 = 36.
        Assert.Equal(36f, quads[1].Box.width, 3);
        Assert.Equal(24f, quads[1].Box.height, 3);
        Assert.Equal(Vector4.Zero, quads[1].Uv);
        Assert.True(quads[2].Box.x >= quads[1].Box.x + 36f - 0.01f);
    }

    [Fact]
    public void MissingOrBadFontFallsBackWithAWarning()
    {
        using var ui = new UiScene();
        using var log = new LogCapture();
        var font = Font.LoadOrBuiltin("/no/such/font.ttf");
        Assert.Same(Font.Builtin, font);
        Assert.True(log.Has(LogType.Warning, "built-in font"));
        Assert.True(log.Has(LogType.Error, "/no/such/font.ttf"));

        Assert.Null(Font.LoadFromBytes("junk", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }));
        Assert.True(log.Has(LogType.Error, "not a TrueType font"));

        // The built-in font still lays out, with the same numbers every time.
        var text = MakeText(ui, "Latin only", new Vector2(300f, 50f));
        text.Font = Font.Builtin;
        // Ten characters at size 20 come to 100, an average of 10 units each.
        Assert.Equal(100f, text.PreferredWidth, 3);
    }

    [Fact]
    public void GlyphTextureStartsAfreshWhenFullAndTextsRebuild()
    {
        using var ui = new UiScene();
        var font = Font.LoadFromFile(Font.FindContentFont(Font.CjkFontFile)!)!;
        var rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        var text = MakeText(ui, "界", new Vector2(100f, 100f));
        text.Font = font;
        text.GetMesh();
        var chars = new System.Text.StringBuilder();
        for (var cp = 0x4E00; cp < 0x4E00 + 1200; cp++)
        {
            chars.Append((char)cp);
        }
        // These 1200 ideographs at 100 pixels do not all fit in the texture, so it is cleared and
        // refilled along the way. The last one must be present afterwards, whatever happened to
        // the earlier ones.
        font.RequestCharacters(chars.ToString(), 100);
        Assert.True(rebuilt > 0);
        Assert.True(font.TryGetCharacterInfo(0x4E00 + 1199, out _, 100));
        // The text noticed and lays out again with its glyph back in the texture.
        text.GetMesh();
        // 界 is U+754C, outside the requested range of U+4E00 to U+52AF, so its entry at size 20
        // comes from the text's own new layout. Equal UVs show that the quad points at the glyph's
        // current place.
        Assert.True(font.TryGetCharacterInfo('界', out var info, 20));
        Assert.Equal(info.UvBottomLeft.x, text.LastLayout!.Quads[0].Uv.x, 5);
    }
}
