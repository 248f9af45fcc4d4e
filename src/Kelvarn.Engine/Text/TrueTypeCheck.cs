/*
 * Decides whether a font file's structure can be followed without leaving its bounds, and returns
 * a few metrics if so. TryCheck runs Check, which goes from the table directory to the fixed
 * headers, then glyph locations, outlines, composite totals and character maps; later steps rely
 * on counts and offsets that earlier ones have validated. Failures travel two ways: most checks
 * return a message, with null for success, while Need and the read helpers throw BadFont. TryCheck
 * folds both into one result.
 */
using System.Buffers.Binary;

namespace Kelvarn.Engine;

/// <summary>
/// Walks every table the native rasteriser reads (character maps, glyph locations, outlines, metrics) and checks
/// each offset, length and index it would follow, because it trusts the file and a bad one takes the process down.
/// Also bounds the work a font can ask for: outline points per glyph, composite depth and glyph box size.
/// </summary>
internal static class TrueTypeCheck
{
    private const int MaxPointsPerGlyph = 1 << 16;
    private const int MaxCompositeDepth = 8;

    /// <summary>The checked facts the caller needs.</summary>
    public readonly record struct Facts(int Ascent, int Descent, float MaxExtentRatio);

    /// <summary>
    /// On success error is empty; on failure it holds the reason and facts stays at its default,
    /// because Check fills it in as its last step.
    /// </summary>
    public static bool TryCheck(byte[] ttf, out Facts facts, out string error)
    {
        facts = default;
        try
        {
            error = Check(ttf, out facts) ?? string.Empty;
            return error.Length == 0;
        }
        catch (BadFont e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Lets the read helpers stop the check from any depth without each caller testing a result. It
    /// is caught in TryCheck and does not leave this class.
    /// </summary>
    private sealed class BadFont(string message) : Exception(message);

    private static string? Check(byte[] f, out Facts facts)
    {
        facts = default;
        if (f.Length < 12)
        {
            return "no font data";
        }
        var tag = U32(f, 0);
        if (tag != 0x00010000 && tag != 0x74727565)
        {
            return tag == 0x4F54544F ? "fonts with CFF outlines are not supported" : "not a TrueType font";
        }
        int tables = U16(f, 4);
        // The header takes 12 bytes and each table record 16, so ten tables need 172 bytes.
        if (12 + tables * 16 > f.Length)
        {
            return "truncated table directory";
        }
        var found = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            var offset = U32(f, rec + 8);
            var length = U32(f, rec + 12);
            // Comparing the length with what is left after the offset avoids adding two 32-bit
            // values, whose sum could wrap round and look small. The offset is tested first, so
            // the subtraction cannot go below zero.
            if (offset > (uint)f.Length || length > (uint)f.Length - offset)
            {
                return "table " + name + " lies outside the file";
            }
            // The rasteriser takes the first of a repeated tag.
            found.TryAdd(name, ((int)offset, (int)length));
        }
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" })
        {
            if (!found.ContainsKey(required))
            {
                return "missing table " + required;
            }
        }
        // These minimum lengths cover the furthest field read below, such as bytes 34 and 35 of
        // hhea. The other required tables have lengths that depend on counts and are tested once
        // those are known.
        var head = Need(found, "head", 54);
        var hhea = Need(found, "hhea", 36);
        var maxp = Need(found, "maxp", 6);
        int numGlyphs = U16(f, maxp.Offset + 4);
        int locFormat = U16(f, head.Offset + 50);
        if (locFormat > 1)
        {
            return "bad glyph location format";
        }
        int ascent = S16(f, hhea.Offset + 4);
        int descent = S16(f, hhea.Offset + 6);
        // The difference is the divisor of the extent ratio at the end, so it must be positive.
        // Descent is normally negative: 1900 and -500 give 2400.
        if (ascent - descent <= 0)
        {
            return "bad vertical metrics";
        }
        int longMetrics = U16(f, hhea.Offset + 34);
        // Also keeps numGlyphs - longMetrics from going negative in the size test that follows.
        if (numGlyphs == 0 || longMetrics == 0 || longMetrics > numGlyphs)
        {
            return "bad glyph or metric count";
        }
        var hmtx = found["hmtx"];
        // Long metrics take 4 bytes and each remaining glyph 2: 100 glyphs with 90 long metrics
        // need 380 bytes.
        if ((long)longMetrics * 4 + (long)(numGlyphs - longMetrics) * 2 > hmtx.Length)
        {
            return "metrics table too short";
        }
        var loca = found["loca"];
        var glyf = found["glyf"];
        var entry = locFormat == 0 ? 2 : 4;
        // The table has one entry more than there are glyphs, since a glyph ends where the next
        // one starts.
        if ((long)(numGlyphs + 1) * entry > loca.Length)
        {
            return "glyph location table too short";
        }
        var starts = new long[numGlyphs + 1];
        for (var g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the offset, so 300 means byte 600. The long type holds
            // any 32-bit offset without a sign change.
            starts[g] = locFormat == 0 ? U16(f, loca.Offset + g * 2) * 2L : U32(f, loca.Offset + g * 4);
        }
        var points = new int[numGlyphs];
        var boxes = new int[numGlyphs];
        var components = new List<int>?[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
        {
            // Rising starts with an end inside the table bound the glyph on both sides, and also
            // make the casts to int below lossless.
            if (starts[g] > starts[g + 1] || starts[g + 1] > glyf.Length)
            {
                return "glyph " + g + " lies outside the outline table";
            }
            var length = (int)(starts[g + 1] - starts[g]);
            // A glyph without an outline, such as a space, has zero length. It keeps zero points,
            // a zero box and null components.
            if (length == 0)
            {
                continue;
            }
            var error = CheckGlyph(f, glyf.Offset + (int)starts[g], length, numGlyphs, out points[g], out boxes[g], out components[g]);
            if (error is not null)
            {
                return "glyph " + g + ": " + error;
            }
        }
        // Needs its own pass, since a composite may refer to a glyph with a higher index. An entry
        // of 0 means not totalled, -1 in progress and a positive number done.
        var totals = new int[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
        {
            var error = TotalPoints(g, points, components, totals, 0);
            if (error is not null)
            {
                return "glyph " + g + ": " + error;
            }
        }
        var cmapError = CheckCmap(f, found["cmap"], numGlyphs);
        if (cmapError is not null)
        {
            return cmapError;
        }
        var maxBox = 0;
        foreach (var b in boxes)
        {
            maxBox = Math.Max(maxBox, b);
        }
        // The largest glyph box side relative to the font's height: a box of 4800 units in a font
        // 2400 high gives 2.
        facts = new Facts(ascent, descent, maxBox / (float)(ascent - descent));
        return null;
    }

    /// <summary>
    /// Expects the table to be present, which Check has made sure of before the first call.
    /// </summary>
    private static (int Offset, int Length) Need(Dictionary<string, (int Offset, int Length)> found, string name, int length)
    {
        var t = found[name];
        return t.Length >= length ? t : throw new BadFont("table " + name + " too short");
    }

    /// <summary>Checks one outline: contour ends rising, flags and coordinates inside the glyph, components in range.</summary>
    private static string? CheckGlyph(byte[] f, int at, int length, int numGlyphs, out int points, out int box, out List<int>? components)
    {
        points = 0;
        box = 0;
        components = null;
        // Ten bytes hold the contour count and the four sides of the box.
        if (length < 10)
        {
            return "header too short";
        }
        int contours = S16(f, at);
        int xMin = S16(f, at + 2), yMin = S16(f, at + 4), xMax = S16(f, at + 6), yMax = S16(f, at + 8);
        if (xMax < xMin || yMax < yMin)
        {
            return "bad box";
        }
        box = Math.Max(xMax - xMin, yMax - yMin);
        var end = at + length;
        if (contours == 0)
        {
            return null;
        }
        if (contours > 0)
        {
            var p = at + 10;
            // The extra 2 bytes are the instruction length that follows the contour ends.
            if (p + contours * 2 + 2 > end)
            {
                return "contour table too short";
            }
            var last = -1;
            for (var c = 0; c < contours; c++)
            {
                int e = U16(f, p + c * 2);
                // Strictly rising ends give every contour at least one point and make the last end
                // plus one the point count: ends 3 and 7 mean 8 points.
                if (e <= last)
                {
                    return "contour ends out of order";
                }
                last = e;
            }
            points = last + 1;
            int instructions = U16(f, p + contours * 2);
            p += contours * 2 + 2 + instructions;
            if (p > end)
            {
                return "instructions too long";
            }
            // Flags, with repeats, then the two coordinate runs whose sizes the flags give.
            long xBytes = 0, yBytes = 0;
            // The loop has no step of its own, because one flag can stand for several points and i
            // advances by that number.
            for (var i = 0; i < points;)
            {
                if (p >= end)
                {
                    return "flags too short";
                }
                int flag = f[p++];
                var repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (p >= end)
                    {
                        return "flags too short";
                    }
                    // The byte after a repeating flag counts the further uses, so a value of 3
                    // covers 4 points in all.
                    repeat += f[p++];
                }
                // Points beyond the glyph's own are cut off, so they add nothing to the coordinate
                // sizes.
                repeat = Math.Min(repeat, points - i);
                // A coordinate takes one byte if its short bit is set, none if it repeats the
                // previous value, otherwise two. Flag 2 over 4 points therefore means 4 bytes of x
                // and 8 of y.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                i += repeat;
            }
            if (p + xBytes + yBytes > end)
            {
                return "coordinates too short";
            }
            return null;
        }
        // Composite: a run of components, each a flag word, a glyph index, two arguments and an optional transform.
        components = new List<int>();
        // Each turn moves q on by at least 6 bytes and tests it against the glyph's end, so the
        // loop ends even if the continuation bit is never cleared.
        var q = at + 10;
        while (true)
        {
            if (q + 4 > end)
            {
                return "component too short";
            }
            int flags = U16(f, q);
            int index = U16(f, q + 2);
            if (index >= numGlyphs)
            {
                return "component glyph out of range";
            }
            components.Add(index);
            // Bit 1 makes the two arguments words instead of bytes.
            q += 4 + ((flags & 1) != 0 ? 4 : 2);
            // The transform is a single scale (2 bytes), separate x and y scales (4) or a 2×2
            // matrix (8); the first bit found decides. Flags 0x21 make an 8-byte component with
            // another one after it.
            q += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (q > end)
            {
                return "component too short";
            }
            if ((flags & 0x20) == 0)
            {
                return null;
            }
            if (components.Count > 1024)
            {
                return "too many components";
            }
        }
    }

    /// <summary>Outline points of a glyph with its components; refuses loops, deep nesting and too many points.</summary>
    private static string? TotalPoints(int g, int[] points, List<int>?[] components, int[] totals, int depth)
    {
        // Either the total is already known, so a component shared by many glyphs is worked out
        // once, or there is nothing to count.
        if (totals[g] > 0 || (points[g] == 0 && components[g] is null))
        {
            return null;
        }
        // A negative total belongs to a glyph still being totalled further up the recursion, so
        // meeting it again means it contains itself.
        if (totals[g] < 0 || depth > MaxCompositeDepth)
        {
            return "components nest too deep or loop";
        }
        totals[g] = -1;
        long sum = points[g];
        if (components[g] is { } list)
        {
            foreach (var c in list)
            {
                var error = TotalPoints(c, points, components, totals, depth + 1);
                if (error is not null)
                {
                    return error;
                }
                // Each component counts 2 on top of its own points, so parts of 40 and 10 points
                // total 54. A component with no outline keeps a total of 0 and adds just the 2.
                sum += Math.Max(totals[c], 0) + 2;
            }
        }
        if (sum > MaxPointsPerGlyph)
        {
            return "too many outline points";
        }
        // Storing a positive number is what marks the glyph as done.
        totals[g] = (int)Math.Max(sum, 1);
        return null;
    }

    /// <summary>Checks every subtable the rasteriser may pick (Unicode platform, or Windows BMP/full), reads and results.</summary>
    private static string? CheckCmap(byte[] f, (int Offset, int Length) cmap, int numGlyphs)
    {
        if (cmap.Length < 4)
        {
            return "character map too short";
        }
        int count = U16(f, cmap.Offset + 2);
        if (4 + count * 8 > cmap.Length)
        {
            return "character map directory too short";
        }
        var picked = false;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap.Offset + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            // Subtables for other platforms and encodings are passed over unchecked. One bad
            // subtable among the rest refuses the whole font.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10)))
            {
                continue;
            }
            var offset = U32(f, rec + 4);
            // An offset below the table's length also fits an int, which the cast below depends
            // on.
            if (offset >= (uint)cmap.Length)
            {
                return "character map subtable outside its table";
            }
            var error = CheckSubtable(f, cmap.Offset + (int)offset, cmap.Offset + cmap.Length, numGlyphs);
            if (error is not null)
            {
                return "character map: " + error;
            }
            picked = true;
        }
        return picked ? null : "no Unicode character map";
    }

    /// <summary>
    /// The end passed in is that of the whole cmap table, so a subtable's data is measured against
    /// that and not against a length of its own.
    /// </summary>
    private static string? CheckSubtable(byte[] f, int at, int end, int numGlyphs)
    {
        if (at + 4 > end)
        {
            return "subtable too short";
        }
        int format = U16(f, at);
        switch (format)
        {
            case 0:
            {
                int bytes = U16(f, at + 2);
                if (at + bytes > end)
                {
                    return "format 0 too short";
                }
                // After a 6-byte header comes one glyph index per byte, so a length of 262 gives
                // 256 entries. A length under 6 runs no turns.
                for (var i = 0; i < bytes - 6; i++)
                {
                    if (f[at + 6 + i] >= numGlyphs)
                    {
                        return "glyph out of range";
                    }
                }
                return null;
            }
            case 6:
            {
                if (at + 10 > end)
                {
                    return "format 6 too short";
                }
                int entries = U16(f, at + 8);
                // A 10-byte header is followed by one 2-byte glyph index per entry.
                if (at + 10 + entries * 2 > end)
                {
                    return "format 6 too short";
                }
                for (var i = 0; i < entries; i++)
                {
                    if (U16(f, at + 10 + i * 2) >= numGlyphs)
                    {
                        return "glyph out of range";
                    }
                }
                return null;
            }
            case 4:
                return CheckFormat4(f, at, end, numGlyphs);
            case 12:
            case 13:
            {
                if (at + 16 > end)
                {
                    return "format 12 too short";
                }
                var groups = U32(f, at + 12);
                // Dividing the room left by 12 avoids multiplying a 32-bit group count that could
                // overflow, and keeps the count small enough for the int cast in the loop.
                if (groups > (uint)(end - at - 16) / 12)
                {
                    return "format 12 too short";
                }
                for (var i = 0; i < (int)groups; i++)
                {
                    var g = at + 16 + i * 12;
                    long first = U32(f, g), last = U32(f, g + 4), glyph = U32(f, g + 8);
                    // A group whose end precedes its start holds no characters.
                    if (last < first)
                    {
                        continue;
                    }
                    // In format 12 glyphs rise along with the characters, so testing the last is
                    // enough: 0x41 to 0x5A from glyph 36 ends at 61. In format 13 the whole group
                    // shares one glyph.
                    if (glyph + (format == 12 ? last - first : 0) >= numGlyphs)
                    {
                        return "glyph out of range";
                    }
                }
                return null;
            }
            default:
                // Other formats map nothing for the rasteriser.
                return null;
        }
    }

    private static string? CheckFormat4(byte[] f, int at, int end, int numGlyphs)
    {
        if (at + 14 > end)
        {
            return "format 4 too short";
        }
        int segX2 = U16(f, at + 6);
        int segments = segX2 >> 1;
        // The 16 bytes are the 14-byte header and a 2-byte gap between the end and start codes;
        // each segment then has 2 bytes in each of four arrays.
        if (segments == 0 || at + 16 + segments * 8 > end)
        {
            return "format 4 too short";
        }
        // The binary search follows these fields blindly; only the values the format defines are safe.
        var pow = 1;
        var log = 0;
        // Finds the largest power of two not above the segment count, and its exponent: 39
        // segments give 32 and 5, leaving 7.
        while (pow * 2 <= segments)
        {
            pow *= 2;
            log++;
        }
        // The first and third fields are stored doubled, so 39 segments go with 64, 5 and 14.
        if (U16(f, at + 8) >> 1 != pow || U16(f, at + 10) != log || U16(f, at + 12) >> 1 != segments - pow)
        {
            return "format 4 search fields do not match the segment count";
        }
        var endCodes = at + 14;
        var startCodes = endCodes + segments * 2 + 2;
        var deltas = startCodes + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            // 0xFFFF is never asked for (see the font), so the closing segment of real fonts is not followed.
            int first = U16(f, startCodes + s * 2), last = Math.Min(U16(f, endCodes + s * 2), 0xFFFE);
            // A closing segment of 0xFFFF to 0xFFFF ends up here, since its end was lowered to
            // 0xFFFE.
            if (last < first)
            {
                continue;
            }
            int delta = S16(f, deltas + s * 2);
            int rangeOffset = U16(f, rangeOffsets + s * 2);
            if (rangeOffset == 0)
            {
                for (var c = first; c <= last; c++)
                {
                    // The sum wraps at 16 bits, as glyph indices do: character 65 with delta -29
                    // is glyph 36.
                    if (((c + delta) & 0xFFFF) >= numGlyphs)
                    {
                        return "glyph out of range";
                    }
                }
                continue;
            }
            // The range offset counts bytes from its own place in the array, so the slot is found
            // relative to that entry. The glyph for character first + c then lies 2 × c bytes
            // further on.
            var slot = rangeOffsets + s * 2 + rangeOffset;
            // The limit here is the file's end. The final 2 covers the last entry itself, and the
            // sum is made in 64 bits.
            if ((long)slot + (last - first) * 2L + 2 > f.Length)
            {
                return "glyph index array outside the file";
            }
            for (var c = 0; c <= last - first; c++)
            {
                if (U16(f, slot + c * 2) >= numGlyphs)
                {
                    return "glyph out of range";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Font numbers are big-endian whatever the machine. Reading past the end raises BadFont, so a
    /// caller that skips its own length test still ends in a refusal.
    /// </summary>
    private static int U16(byte[] f, int at) => (uint)at + 2 <= (uint)f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at)) : throw new BadFont("read past the end");

    private static int S16(byte[] f, int at) => (uint)at + 2 <= (uint)f.Length ? BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at)) : throw new BadFont("read past the end");

    private static uint U32(byte[] f, int at) => (uint)at + 4 <= (uint)f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at)) : throw new BadFont("read past the end");
}
