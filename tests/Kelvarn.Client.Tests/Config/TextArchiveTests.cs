/*
 * Checks the text form of the archive, which holds named values line by line and is written and
 * read through the same calls. The tests pin the exact output, how the reader treats odd values,
 * and what comes back from damaged input. Text and Reader convert between an archive and a string,
 * and TextAtlas runs the sample index of BinaryArchiveTests through an archive in either
 * direction. A read depends on its place in the text, so calls must follow the order in which the
 * lines were written.
 */
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config;

public class TextArchiveTests
{
    /// <summary>
    /// Decodes only the first GetBufferSize bytes, so a buffer longer than its content adds nothing
    /// to the string.
    /// </summary>
    private static string Text(SerializeText ar) => Encoding.UTF8.GetString(ar.GetBuffer(), 0, ar.GetBufferSize());

    private static SerializeText Reader(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return new SerializeText(SerializeType.read, bytes, bytes.Length);
    }

    [Fact]
    public void LineFormats()
    {
        var w = new SerializeText(SerializeType.write);
        int hp = 12;
        bool ok = true;
        // Comma and semicolon separate the parts of other values, so inside a string they are
        // expected with a backslash before them.
        string s = "a,b;c";
        var q = new Quaternion(1, 2, 3, 4);
        var b = new Bounds();
        b.SetMinMax(new Vector3(0, 0, 0), new Vector3(1, 2, 3));
        int[]? a = { 5, 6, 7 };
        int[]? none = Array.Empty<int>();
        var list = new List<string> { "x", "y" };
        w.ReadWriteValue("hp", ref hp);
        w.ReadWriteValue("ok", ref ok);
        w.ReadWriteValue("s", ref s);
        w.ReadWriteValue("q", ref q);
        w.ReadWriteValue("b", ref b);
        w.ReadWriteValue("a", ref a);
        w.ReadWriteValue("e", ref none);
        w.SerializeArray("n", ref list!, "k");
        // An array goes on one line, whereas SerializeArray gives a count line and then one line
        // per item: n:2, k:x, k:y. The rotation ends in a semicolon, the bounds do not.
        Assert.Equal(
            "hp:12\r\nok:True\r\ns:a\\,b\\;c\r\nq:1,2,3,4;\r\nb:0,0,0;1,2,3\r\na:5,6,7\r\ne:\r\nn:2\r\nk:x\r\nk:y\r\n",
            Text(w));

        var r = Reader(Text(w));
        int hp2 = 0;
        bool ok2 = false;
        string s2 = string.Empty;
        var q2 = default(Quaternion);
        var b2 = default(Bounds);
        int[]? a2 = null, e2 = null;
        List<string>? list2 = null;
        // The label asked for differs from the one in the text, yet 12 is expected: the reader
        // goes by position and does not match names.
        r.ReadWriteValue("other", ref hp2);
        r.ReadWriteValue("ok", ref ok2);
        r.ReadWriteValue("s", ref s2);
        r.ReadWriteValue("q", ref q2);
        r.ReadWriteValue("b", ref b2);
        r.ReadWriteValue("a", ref a2);
        r.ReadWriteValue("e", ref e2);
        r.SerializeArray("n", ref list2, "k");
        Assert.Equal((12, true, "a,b;c"), (hp2, ok2, s2));
        Assert.Equal(q, q2);
        Assert.Equal((b.Min, b.Max), (b2.Min, b2.Max));
        Assert.Equal(new[] { 5, 6, 7 }, a2);
        Assert.Empty(e2!);
        Assert.Equal(new[] { "x", "y" }, list2);
    }

    [Theory]
    [InlineData("v:  x y  \r\n", "x y")]
    [InlineData("v:a\tb\r\n", "ab")]
    [InlineData("v:a\\b\r\n", "ab")]
    [InlineData("v:abc", "abc")]
    [InlineData("v:ab // note\r\n", "ab ")]
    public void ValueReading(string text, string expected)
    {
        var s = string.Empty;
        Reader(text).ReadWriteValue("v", ref s);
        // The expected text loses its trailing blanks here, so the case with a note compares
        // against "ab" without the space.
        Assert.Equal(expected.TrimEnd(), s);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("-3", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void BoolConversion(string value, bool expected)
    {
        // Starting from the opposite value makes the test fail if the read leaves the variable
        // untouched.
        var b = !expected;
        Reader("f:" + value + "\r\n").ReadWriteValue("f", ref b);
        Assert.Equal(expected, b);
    }

    [Fact]
    public void SingleElementArrayAndLinesAfterARotation()
    {
        // The array has no comma to show that it is one, and the rotation has a semicolon before
        // its line break. The last value reads as 5 only if the rotation uses up its whole line.
        var r = Reader("a:9\r\nq:1,2,3,4;\r\nn:5\r\n");
        int[]? a = null;
        var q = default(Quaternion);
        var n = 0;
        r.ReadWriteValue("a", ref a);
        r.ReadWriteValue("q", ref q);
        r.ReadWriteValue("n", ref n);
        Assert.Equal(new[] { 9 }, a);
        Assert.Equal(5, n);
    }

    [Fact]
    public void AtlasRecordsRoundTripAsText()
    {
        var index = BinaryArchiveTests.AtlasIndex.Sample();
        var w = new SerializeText(SerializeType.write);
        TextAtlas.Serialize(w, index);
        var back = new BinaryArchiveTests.AtlasIndex();
        TextAtlas.Serialize(Reader(Text(w)), back);
        Assert.Equal(index.Describe(), back.Describe());
    }

    private static BinaryArchiveTests.AtlasIndex ReadAtlas(byte[] bytes)
    {
        var back = new BinaryArchiveTests.AtlasIndex();
        TextAtlas.Serialize(new SerializeText(SerializeType.read, bytes, bytes.Length), back);
        return back;
    }

    [Fact]
    public void DamagedTextEndsInTheDefinedReads()
    {
        var w = new SerializeText(SerializeType.write);
        TextAtlas.Serialize(w, BinaryArchiveTests.AtlasIndex.Sample());
        var good = w.GetBuffer().AsSpan(0, w.GetBufferSize()).ToArray();
        var lines = Text(w).Split("\r\n");
        // The text ends in a line break, so Split yields an empty last entry: 17 lines give 18
        // parts.
        Assert.Equal(new[] { "version", "sprites", "key", "id", "name", "rect", "visible", "key", "id", "name", "rect", "visible", "atlases", "key", "id", "name", "size", "" },
            lines.Select(l => l.Split(':')[0]));

        // The line (counted from 1) that must be whole for each check to hold.
        var fields = new (int Line, Func<BinaryArchiveTests.AtlasIndex, bool> Holds)[]
        {
            (3, b => b.Sprites!.ContainsKey(1)),
            (4, b => b.Sprites![1].Id == 1),
            (5, b => b.Sprites![1].Name == "icon"),
            (6, b => b.Sprites![1].Rect == Rect.MinMaxRect(1, 2, 3, 4)),
            (7, b => b.Sprites![1].Visible),
            (8, b => b.Sprites!.ContainsKey(2)),
            (9, b => b.Sprites![2].Id == 2),
            (10, b => b.Sprites![2].Name == "bag"),
            (11, b => b.Sprites![2].Rect == Rect.MinMaxRect(0, 0, 10, 10)),
            (14, b => b.Atlases!.ContainsKey(7)),
            (15, b => b.Atlases![7].Id == 7),
            (16, b => b.Atlases![7].Name == "atlas"),
            (17, b => b.Atlases![7].Size == 1024),
        };
        var lineEnds = new List<int>();
        for (int i = 0, at = 0; i < lines.Length - 1; i++)
        {
            // The 2 stands for the line break, so each entry is the offset just past its line;
            // "sprites:2" adds 9 + 2 = 11 bytes.
            at += Encoding.UTF8.GetByteCount(lines[i]) + 2;
            lineEnds.Add(at);
        }

        // Cut at every byte: each field whose line is whole reads as written, and no collection grows.
        for (var cut = 0; cut <= good.Length; cut++)
        {
            var back = ReadAtlas(good[..cut]);
            Assert.True(back.Sprites!.Count <= 2 && back.Atlases!.Count <= 1, "cut " + cut + ": " + back.Describe());
            // Line ends rise with the line number and the fields are listed in line order, so the
            // check that a key exists runs before the checks that index by that key.
            foreach (var (line, holds) in fields.Where(f => lineEnds[f.Line - 1] <= cut))
            {
                Assert.True(holds(back), "cut " + cut + ", line " + line + ": " + back.Describe());
            }
        }

        // A count over the limit reads as no entries.
        var over = Encoding.UTF8.GetBytes(Text(w).Replace("sprites:2", "sprites:1048577", StringComparison.Ordinal));
        // The count is 1024 × 1024 + 1. Assert.Empty fails on null too, so the dictionary must
        // exist and hold nothing.
        Assert.Empty(ReadAtlas(over).Sprites!);

        // Random damage: the reads end, and no collection holds more entries than the text has lines.
        var rng = new System.Random(11);
        // The generator has a fixed seed, so its sequence repeats from run to run and a failure
        // can be reproduced.
        for (var i = 0; i < 10_000; i++)
        {
            var bytes = Fuzz.Mutate(good, rng);
            var back = ReadAtlas(bytes);
            // Counting line feeds misses a last line that has none; the added 2 covers it with one
            // to spare.
            Assert.InRange(back.Sprites!.Count + back.Atlases!.Count, 0, bytes.Count(b => b == (byte)'\n') + 2);
        }
    }

    /// <summary>The text routines of the mock atlas index.</summary>
    private static class TextAtlas
    {
        public static void Serialize(SerializeText ar, BinaryArchiveTests.AtlasIndex index)
        {
            // The version passes through a local and is stored back, so a read takes it from the
            // text and a write leaves it as it was.
            var version = index.Version;
            ar.ReadWriteValue("version", ref version);
            index.Version = version;
            // Must come before the atlases, whose callback asks GetVersion whether there is a size
            // line.
            ar.SetVersion(version);
            ar.SerializeDictionary("sprites", ref index.Sprites, (SerializeText a, ref int key, ref BinaryArchiveTests.Sprite? sprite) =>
            {
                // An entry that arrives as null is created here so that its fields can be filled;
                // an existing one is kept and written.
                sprite ??= new BinaryArchiveTests.Sprite();
                a.ReadWriteValue("key", ref key);
                a.ReadWriteValue("id", ref sprite.Id);
                a.ReadWriteValue("name", ref sprite.Name);
                a.ReadWriteValue("rect", ref sprite.Rect);
                a.ReadWriteValue("visible", ref sprite.Visible);
            });
            ar.SerializeDictionary("atlases", ref index.Atlases, (SerializeText a, ref int key, ref BinaryArchiveTests.Atlas? atlas) =>
            {
                atlas ??= new BinaryArchiveTests.Atlas();
                a.ReadWriteValue("key", ref key);
                a.ReadWriteValue("id", ref atlas.Id);
                a.ReadWriteValue("name", ref atlas.Name);
                // Text of version 1 has no size line. Reading one anyway would take the line that
                // follows, since reads go by position.
                if (a.GetVersion() > 1)
                {
                    a.ReadWriteValue("size", ref atlas.Size);
                }
            });
        }
    }
}
