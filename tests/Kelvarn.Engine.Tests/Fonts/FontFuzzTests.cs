/*
 * Feeds good, damaged and randomly mutated fonts to the loader and checks that each is either
 * usable or refused with an error. TinyFont supplies the base file, so the byte offsets used for
 * targeted damage depend on its exact layout and must change with it. LogCapture shows why a font
 * was refused, and TableOffset finds a table through the file's own directory.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.UI;

namespace Kelvarn.Engine.Tests.Fonts;

public class FontFuzzTests
{
    [Fact]
    public void The_fixture_and_the_shipped_fonts_pass_the_check_and_draw()
    {
        using var host = new HeadlessHost();
        var tiny = Font.LoadFromBytes("tiny", TinyFont.Build());
        Assert.NotNull(tiny);
        Assert.True(tiny!.TryGetGlyph('A', 16, out var a) && a.Present && a.Width > 0);
        // 'B' is two 'A' squares 100 units apart, 500 units wide against 400, so its bitmap must
        // be wider.
        Assert.True(tiny.TryGetGlyph('B', 16, out var b) && b.Present && b.Width > a.Width);
        foreach (var file in new[] { Font.DefaultFontFile, Font.CjkFontFile })
        {
            Assert.NotNull(Font.LoadFromFile(Font.FindContentFont(file)!));
        }
    }

    /// <summary>Flipped bytes, cut tables, huge counts: every font loads and rasterises, or is refused with one error.</summary>
    [Fact]
    public void Mutated_fonts_are_refused_or_rasterise_without_taking_the_process_down()
    {
        using var host = new HeadlessHost();
        var source = TinyFont.Build();
        // A fixed seed makes the same mutations on each run, so a failure can be repeated.
        var random = new System.Random(4411);
        var refused = 0;
        using var log = new LogCapture();
        for (var i = 0; i < 100_000; i++)
        {
            var file = Mutate(source, random);
            var errorsBefore = log.Lines.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var font = Font.LoadFromBytes("fuzz", file);
            if (font is null)
            {
                refused++;
                // A refusal adds exactly one log line, so a font rejected silently or reported
                // twice fails here.
                Assert.Equal(errorsBefore + 1, log.Lines.Count);
                continue;
            }
            // Mapped letters, the space without an outline, an unmapped character, the code of the
            // closing segment and one beyond the 16-bit range of the character map.
            foreach (var cp in new[] { 'A', 'B', ' ', '?', 0xFFFF, 0x10000 })
            {
                font.TryGetGlyph(cp, 24, out _);
            }
            // At most the largest glyph texture (1024 x 4096 colours) and one glyph as wide as it, whatever the file claims.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 24 << 20);
            if (font.Texture is { } texture)
            {
                // Fonts and textures are destroyed in every round, or 100,000 rounds would pile
                // them up.
                EngineObject.DestroyImmediate(texture);
            }
            EngineObject.DestroyImmediate(font);
        }
        // Demands at least 1% of each outcome; otherwise the mutations would be too mild or too
        // harsh to exercise both paths.
        Assert.InRange(refused, 1000, 99_000);
    }

    [Theory]
    [InlineData("loop", "loop")]
    [InlineData("search", "search fields")]
    [InlineData("glyph", "out of range")]
    [InlineData("box", "bad box")]
    public void Damage_the_rasteriser_would_follow_is_named(string damage, string expected)
    {
        using var host = new HeadlessHost();
        var file = TinyFont.Build();
        // A square glyph takes 34 bytes, so glyph 2 starts at 68; past its 10-byte header and 2
        // bytes of flags comes the component's glyph index, with its low byte at + 3.
        var glyf = TableOffset(file, "glyf");
        // Skips the 4-byte table header and one 8-byte encoding record to reach the format 4
        // subtable.
        var cmap = TableOffset(file, "cmap") + 12;
        switch (damage)
        {
            case "loop":
                // The composite 'B' (glyph 2) names itself.
                file[glyf + 2 * 34 + 10 + 3] = 2;
                break;
            case "search":
                // The low byte of the search range, which must be 4 for three segments.
                file[cmap + 9] = 200;
                break;
            case "glyph":
                // The delta of the 'A'..'B' segment sends 'B' past the last glyph.
                file[cmap + 30] = 0x10;
                break;
            default:
                // Raises the left edge from 100 to 255 and turns the right edge 500 (0x01F4) into
                // 0x80F4, a negative number, so the box ends before it begins.
                file[glyf + 2 + 1] = 0xFF;
                file[glyf + 6] = 0x80;
                break;
        }
        using var log = new LogCapture();
        Assert.Null(Font.LoadFromBytes("bad", file));
        Assert.True(log.Has(LogType.Error, expected), string.Join("; ", log.Lines));
    }

    /// <summary>
    /// Directory records start at byte 12 and take 16 bytes: tag, checksum, offset, length. Byte 5
    /// is the low half of the table count, enough for this font's seven tables.
    /// </summary>
    private static int TableOffset(byte[] file, string tag)
    {
        for (var i = 0; i < file[5]; i++)
        {
            var rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(file, rec, 4) == tag)
            {
                return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(rec + 8));
            }
        }
        throw new InvalidOperationException(tag);
    }

    private static byte[] Mutate(byte[] source, System.Random random) => Kelvarn.Engine.Tests.Content.Mutation.Apply(source, random, 2);
}
