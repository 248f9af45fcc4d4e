/*
 * Assembles a minimal TrueType font in memory, so the font tests need no file and know where every
 * byte lies. Build encodes the glyphs and their offsets, then the metric and character tables, and
 * last writes the directory followed by the padded tables. Square and Composite produce the
 * outlines, and Put16 and Put32 write big-endian values, as the format demands. Glyph numbers come
 * from the order of the glyph list, so the character map, the composite's references and the
 * counts of 4 must follow any change to it.
 */
using System.Buffers.Binary;

namespace Kelvarn.Engine.Tests.Fonts;

/// <summary>A small well-formed TrueType file: a missing-glyph box, 'A' a square, 'B' two shifted 'A's, space.</summary>
internal static class TinyFont
{
    public static byte[] Build()
    {
        var glyphs = new List<byte[]> { Square(), Square(), Composite(), Array.Empty<byte>() };
        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (var g in glyphs)
        {
            // The head table leaves the offset format at 0, which stores offsets halved, so glyphs
            // must start on even bytes. The entries come out as 0, 17, 34, 47 and 47.
            Put16(loca, glyf.Count / 2);
            glyf.AddRange(g);
            while (glyf.Count % 2 != 0)
            {
                glyf.Add(0);
            }
        }
        // One entry more than there are glyphs gives the last one its end; the space has equal
        // start and end and so no outline.
        Put16(loca, glyf.Count / 2);

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        // Units per em: the coordinates, the 800 and -200 line extents and the 600 advance are all
        // measured against 1000.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // The number of full advance and bearing pairs in hmtx, which has to match the four
        // written below.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4);
        var hmtx = new List<byte>();
        for (var i = 0; i < 4; i++)
        {
            Put16(hmtx, 600);
            Put16(hmtx, 0);
        }
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 4);

        // Format 4: ' ' -> 3, 'A'..'B' -> 1..2, closing 0xFFFF segment.
        var cmap = new List<byte>();
        Put16(cmap, 0);
        Put16(cmap, 1);
        // Platform 3, encoding 1 is Windows Unicode, and the subtable begins 12 bytes in, right
        // after this record.
        Put16(cmap, 3);
        Put16(cmap, 1);
        Put32(cmap, 12);
        const int segments = 3;
        Put16(cmap, 4);
        // 14 bytes of header, 2 of padding and four 2-byte arrays: 40 bytes for three segments.
        Put16(cmap, 16 + segments * 8);
        Put16(cmap, 0);
        Put16(cmap, segments * 2);
        // Search fields derived from the segment count: twice the largest power of two within 3 is
        // 4, its exponent is 1, and 6 - 4 leaves 2.
        Put16(cmap, 4);
        Put16(cmap, 1);
        Put16(cmap, 2);
        foreach (var end in new[] { 0x20, 0x42, 0xFFFF })
        {
            Put16(cmap, end);
        }
        Put16(cmap, 0);
        foreach (var start in new[] { 0x20, 0x41, 0xFFFF })
        {
            Put16(cmap, start);
        }
        // Glyph = code + delta modulo 65536. For 'A' the delta is -64, stored as 0xFFC0, and 0x41
        // + 0xFFC0 wraps to 1; the closing segment wraps to glyph 0.
        foreach (var delta in new[] { 3 - 0x20, 1 - 0x41, 1 })
        {
            Put16(cmap, delta & 0xFFFF);
        }
        // A range offset of 0 means that the delta alone gives the glyph, without a lookup array.
        for (var i = 0; i < segments; i++)
        {
            Put16(cmap, 0);
        }

        // Directory records have to be in ascending tag order, so a new table must be inserted at
        // its sorted place.
        var tables = new (string Tag, byte[] Data)[]
        {
            ("cmap", cmap.ToArray()), ("glyf", glyf.ToArray()), ("head", head), ("hhea", hhea),
            ("hmtx", hmtx.ToArray()), ("loca", loca.ToArray()), ("maxp", maxp),
        };
        var file = new List<byte>();
        Put32(file, 0x00010000);
        Put16(file, tables.Length);
        // The same kind of search fields for seven records of 16 bytes: 4 x 16 = 64, exponent 2,
        // and 112 - 64 = 48 left over.
        Put16(file, 64);
        Put16(file, 2);
        Put16(file, tables.Length * 16 - 64);
        var offset = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Put32(file, 0);
            Put32(file, offset);
            Put32(file, data.Length);
            // Rounds up to a multiple of 4, just as the padding loop below does: the 94 glyf bytes
            // take 96. If the two differed, later offsets would point at the wrong bytes.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0)
            {
                file.Add(0);
            }
        }
        return file.ToArray();
    }

    private static byte[] Square()
    {
        var g = new List<byte>();
        Put16(g, 1);
        foreach (var v in new[] { 100, 0, 500, 700 })
        {
            Put16(g, v);
        }
        // The single contour ends at point 3, and there are no instructions.
        Put16(g, 3);
        Put16(g, 0);
        for (var i = 0; i < 4; i++)
        {
            // On the curve, with both coordinates stored as 16-bit differences.
            g.Add(1);
        }
        // Differences from the previous point: x runs 100, 500, 500, 100 and y runs 0, 0, 700,
        // 700.
        foreach (var x in new[] { 100, 400, 0, -400 })
        {
            Put16(g, x & 0xFFFF);
        }
        foreach (var y in new[] { 0, 0, 700, 0 })
        {
            Put16(g, y & 0xFFFF);
        }
        return g.ToArray();
    }

    private static byte[] Composite()
    {
        var g = new List<byte>();
        // A contour count of -1 marks a composite glyph.
        Put16(g, 0xFFFF);
        foreach (var v in new[] { 100, 0, 600, 700 })
        {
            Put16(g, v);
        }
        // Words as arguments, offsets as x/y, more components follow.
        Put16(g, 0x0001 | 0x0002 | 0x0020);
        Put16(g, 1);
        Put16(g, 0);
        Put16(g, 0);
        // No continuation flag, so this second copy of glyph 1, shifted right by 100, ends the
        // list; the two together fill the box from 100 to 600.
        Put16(g, 0x0001 | 0x0002);
        Put16(g, 1);
        Put16(g, 100);
        Put16(g, 0);
        return g.ToArray();
    }

    /// <summary>
    /// Keeps the low 16 bits, high byte first, so a negative value goes out in two's complement.
    /// </summary>
    private static void Put16(List<byte> to, int v)
    {
        to.Add((byte)(v >> 8));
        to.Add((byte)v);
    }

    private static void Put32(List<byte> to, int v)
    {
        Put16(to, v >> 16);
        Put16(to, v & 0xFFFF);
    }
}
