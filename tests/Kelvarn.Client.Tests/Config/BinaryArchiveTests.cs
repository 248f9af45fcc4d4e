/*
 * Checks the bytes that CSerialzieStream and CSerialize write, and what they yield for short,
 * damaged or oversized input. The tests go from single values through counted collections and
 * archives on disk to AtlasIndex, a nested sample format. One Serialize routine serves both
 * directions: the mode of the archive decides whether the ref arguments are sources or targets. No
 * field names are stored, so the order of the calls is the format, and a reader must repeat the
 * writer's order exactly. AtlasIndex also passes its version to the archive before the records
 * that depend on it.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config;

public class BinaryArchiveTests
{
    [Fact]
    public void StreamGrowsInSteps()
    {
        var s = new CSerialzieStream(SerializeType.write);
        s.WriteInt(1);
        // GetBuffer returns the whole allocation, while Length counts only what was written, here
        // 4 bytes out of 4096.
        Assert.Equal(4096, s.GetBuffer().Length);
        Assert.Equal(4, s.Length);
        s.Position = 4094;
        // Four bytes from 4094 end at 4098, past the 4096 allocated, and the buffer grows by 8192
        // to 12288.
        s.WriteInt(2);
        Assert.Equal(12288, s.GetBuffer().Length);
    }

    [Fact]
    public void StringsAndArraysReadBackInTheirWireLayout()
    {
        var w = new CSerialzieStream(SerializeType.write);
        w.WriteString(null);
        w.WriteString(string.Empty);
        w.WriteIntArray(Array.Empty<int>());
        // A fixed field of 8 bytes: "abc" is padded with five zeros and has no count in front,
        // unlike WriteString. The reader must therefore be given the same width.
        w.WriteStringUTF8("abc", 8);
        w.WriteInt(new Color32(1, 2, 3, 4));
        // The buffer has spare room behind the data, so it is cut to GetBufferSize before
        // comparing.
        var bytes = w.GetBuffer().AsSpan(0, w.GetBufferSize()).ToArray();
        // Null, an empty string and an empty array each become a bare zero count, so the reader
        // cannot tell them apart. Strings come back empty and the int array comes back null.
        Assert.Equal("00000000" + "00000000" + "00000000" + "6162630000000000" + "04010203", Convert.ToHexString(bytes));

        var r = new CSerialzieStream(SerializeType.read, bytes, bytes.Length);
        // The targets start with other values, so the expected results can only come from the
        // reads.
        string a = "x", b = "x", c = "x";
        int[]? arr = { 1 };
        Color32 col = default;
        r.ReadString(ref a);
        r.ReadString(ref b);
        r.ReadIntArray(ref arr);
        r.ReadStringUTF8(ref c, 8);
        r.ReadInt(ref col);
        Assert.Equal((string.Empty, string.Empty, (int[]?)null, "abc"), (a, b, arr, c));
        Assert.Equal(new Color32(1, 2, 3, 4), col);
        Assert.Equal(bytes.Length, r.Position);
    }

    [Fact]
    public void ShortReadsLeaveTargetsAndCursor()
    {
        // A count of 10 with 6 bytes left.
        var bytes = new byte[] { 10, 0, 0, 0, 1, 2, 3, 4, 5, 6 };
        // The count itself is readable, so the cursor moves past it to 4. The ten characters are
        // not there, so the string becomes empty and the six bytes stay unread.
        var r = new CSerialzieStream(SerializeType.read, bytes, bytes.Length);
        var s = "keep";
        r.ReadString(ref s);
        Assert.Equal(string.Empty, s);
        Assert.Equal(4, r.Position);

        var three = new CSerialzieStream(SerializeType.read, new byte[] { 1, 2, 3 }, 3);
        var n = 77;
        three.ReadInt(ref n);
        // An int needs four bytes. With three left, neither the target nor the cursor changes,
        // unlike the string above, which loses its old value.
        Assert.Equal((77, 0L), (n, three.Position));

        var ten = new CSerialzieStream(SerializeType.read, new byte[10], 10);
        // An offset from the end counts backwards here: 10 - 3 = 7. A standard .NET stream would
        // add it and give 13.
        Assert.Equal(7, ten.Seek(3, SeekOrigin.End));
    }

    [Fact]
    public void ArchiveWritesAndReadsOneRoutine()
    {
        var w = new CSerialize(SerializeType.write);
        int seven = 7;
        string ab = "ab";
        w.ReadWriteValue(ref seven);
        w.ReadWriteValue(ref ab);
        // Four bytes for the int, four for the string's length and two for its letters.
        Assert.Equal(10, w.GetBufferSize());
        var bytes = w.GetBuffer().AsSpan(0, 10).ToArray();
        Assert.Equal("070000000200000061 62".Replace(" ", string.Empty), Convert.ToHexString(bytes));

        var r = new CSerialize(SerializeType.read, bytes, bytes.Length);
        int n = 0;
        string s = string.Empty;
        r.ReadWriteValue(ref n);
        r.ReadWriteValue(ref s);
        Assert.Equal((7, "ab"), (n, s));
        // Both reads are past the end. ReadInt32 returns the value passed in, but ReadString
        // returns an empty string whatever its argument.
        Assert.Equal(5, r.ReadInt32(5));
        Assert.Equal(string.Empty, r.ReadString("default"));
    }

    [Fact]
    public void RectangleIsWrittenAsCorners()
    {
        var w = new CSerialize(SerializeType.write);
        var rect = new Rect(10, 20, 30, 40);
        w.ReadWriteValue(ref rect);
        // Reading four plain floats shows the stored layout, which reading a Rect would hide. The
        // far corner is position plus size: 10 + 30 = 40 and 20 + 40 = 60.
        var r = CSerialize.ReadStream(w.GetBuffer(), w.GetBufferSize());
        float a = 0, b = 0, c = 0, d = 0;
        r.ReadWriteValue(ref a);
        r.ReadWriteValue(ref b);
        r.ReadWriteValue(ref c);
        r.ReadWriteValue(ref d);
        Assert.Equal(new[] { 10f, 20f, 40f, 60f }, new[] { a, b, c, d });
    }

    /// <summary>
    /// The highest count accepted is 1,048,576. One more, or a negative count, gives an empty list
    /// and not null. The stream holds nothing but the count, so in the accepted case the entries
    /// are made without any data behind them.
    /// </summary>
    [Theory]
    [InlineData(1_048_577, 0)]
    [InlineData(-1, 0)]
    [InlineData(1_048_576, 1_048_576)]
    public void CollectionCountsAreLimited(int count, int expected)
    {
        var w = new CSerialize(SerializeType.write);
        w.Write(count);
        var r = new CSerialize(SerializeType.read, w.GetBuffer(), w.GetBufferSize());
        List<Sprite>? list = null;
        r.SerializeStructArray(ref list);
        Assert.Equal(expected, list!.Count);
    }

    [Fact]
    public void EmptyArraysAndDictionaryRules()
    {
        var w = new CSerialize(SerializeType.write);
        var empty = Array.Empty<Sprite>();
        w.SerializeObjectArray(ref empty!);
        var ints = Array.Empty<int>();
        w.SerializeArray(ref ints!, (CSerialize ar, ref int v) => ar.ReadWriteValue(ref v));
        // Two entries with one key, then one whose value the callback leaves absent.
        w.Write(3);
        w.Write("k"); w.Write(1);
        w.Write("k"); w.Write(2);
        w.Write("z"); w.Write(-1);
        var r = new CSerialize(SerializeType.read, w.GetBuffer(), w.GetBufferSize());
        // The array starts with one entry, so the null asserted below must come from the read. The
        // two routines differ for a zero count: SerializeObjectArray gives null, SerializeArray an
        // empty array.
        Sprite[]? objects = { new() };
        r.SerializeObjectArray(ref objects);
        int[]? back = null;
        r.SerializeArray(ref back, (CSerialize ar, ref int v) => ar.ReadWriteValue(ref v));
        Dictionary<string, Sprite>? dict = null;
        // The callback reads one entry per call. A null value drops the entry, so "z" is missing,
        // and a repeated key takes the later value, so "k" ends as 2.
        r.SerializeDictionary(ref dict, (CSerialize ar, ref string? key, ref Sprite? value) =>
        {
            var k = string.Empty;
            var id = 0;
            ar.ReadWriteValue(ref k);
            ar.ReadWriteValue(ref id);
            key = k;
            value = id < 0 ? null : new Sprite { Id = id };
        });
        Assert.Null(objects);
        Assert.Empty(back!);
        Assert.Equal(2, dict!["k"].Id);
        Assert.False(dict.ContainsKey("z"));
    }

    [Fact]
    public void FileArchiveReplacesThenAppends()
    {
        var dir = Directory.CreateTempSubdirectory("kv-ar").FullName;
        var file = System.IO.Path.Combine(dir, "a.bytes");
        // The file starts with 100 old bytes, which the first flush must discard. The second flush
        // adds only what is new, so 4 + 4 = 8 bytes remain.
        System.IO.File.WriteAllBytes(file, new byte[100]);
        var w = new CSerialize(SerializeType.write, file);
        w.Write(1);
        w.Flush();
        w.Write(2);
        w.Flush();
        Assert.Equal(8, new FileInfo(file).Length);
        // Nothing flushes this archive explicitly; disposing it writes the pending int behind the
        // existing 8 bytes.
        using (var a = new CSerialize(SerializeType.append, file))
        {
            a.Write(3);
        }
        Assert.Equal(12, new FileInfo(file).Length);

        // Opening a file that does not exist for reading does not throw; the archive acts as an
        // empty one and leaves the target at 9.
        var missing = new CSerialize(SerializeType.read, System.IO.Path.Combine(dir, "none.bytes"));
        var v = 9;
        missing.ReadWriteValue(ref v);
        Assert.Equal(9, v);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AtlasIndexRoundTripsWithExactLayout()
    {
        var index = AtlasIndex.Sample();
        var w = CSerialize.WriteStream();
        index.Serialize(w);
        var bytes = w.GetBuffer().AsSpan(0, w.GetBufferSize()).ToArray();

        // Numbers are little-endian, floats included: 0000803F is 1. Each record stores its own id
        // after its dictionary key, so the same number appears twice in a row.
        var expected =
            "02" + // version
            "02000000" + // two sprites
            "0100000001000000" + "0400000069636F6E" + // key 1, id 1, "icon"
            "0000803F" + "00000040" + "00004040" + "00008040" + // rect corners 1,2,3,4
            "01" + // visible
            "0200000002000000" + "03000000626167" + // key 2, id 2, "bag"
            "00000000" + "00000000" + "00002041" + "00002041" +
            "00" +
            "01000000" + // one atlas
            "0700000007000000" + "0500000061746C6173" + "00040000"; // key 7, id 7, "atlas", size 1024
        Assert.Equal(expected, Convert.ToHexString(bytes));

        var back = new AtlasIndex();
        back.Serialize(CSerialize.ReadStream(bytes, bytes.Length));
        Assert.Equal(index.Describe(), back.Describe());

        // A version 1 file has no size field: the atlas keeps its default.
        var old = new AtlasIndex { Version = 1 };
        old.Sprites = index.Sprites;
        old.Atlases = index.Atlases;
        var ow = new CSerialize(SerializeType.write);
        // The archive takes over version 1, so Atlas leaves Size out. The atlas in memory still
        // has 1024, but the copy read back shows the default of 512.
        old.Serialize(ow);
        var oldBack = new AtlasIndex();
        oldBack.Serialize(new CSerialize(SerializeType.read, ow.GetBuffer(), ow.GetBufferSize()));
        Assert.Equal(512, oldBack.Atlases![7].Size);
    }

    private static AtlasIndex ReadAtlas(byte[] bytes)
    {
        var back = new AtlasIndex();
        back.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        return back;
    }

    [Fact]
    public void DamagedAtlasFilesEndInTheDefinedReads()
    {
        var w = new CSerialize(SerializeType.write);
        var original = AtlasIndex.Sample();
        original.Serialize(w);
        var good = w.GetBuffer().AsSpan(0, w.GetBufferSize()).ToArray();

        // Where each field of the sample ends (see the layout above), with what it must read once it is whole.
        var fields = new (int End, Func<AtlasIndex, bool> Holds)[]
        {
            (9, b => b.Sprites!.ContainsKey(1)),
            (13, b => b.Sprites![1].Id == 1),
            (21, b => b.Sprites![1].Name == "icon"),
            (37, b => b.Sprites![1].Rect == Rect.MinMaxRect(1, 2, 3, 4)),
            (38, b => b.Sprites![1].Visible),
            (42, b => b.Sprites!.ContainsKey(2)),
            (46, b => b.Sprites![2].Id == 2),
            (53, b => b.Sprites![2].Name == "bag"),
            (69, b => b.Sprites![2].Rect == Rect.MinMaxRect(0, 0, 10, 10)),
            (78, b => b.Atlases!.ContainsKey(7)),
            (82, b => b.Atlases![7].Id == 7),
            (91, b => b.Atlases![7].Name == "atlas"),
            (95, b => b.Atlases![7].Size == 1024),
        };
        // An end offset is the number of bytes up to and including the field. Key 1 ends at 1
        // (version) + 4 (count) + 4 (key) = 9, its id at 13, and "icon" at 13 + 4 + 4 = 21. Any
        // change to the layout must be carried into these numbers.
        Assert.Equal(95, good.Length);

        // Cut at every length: every field wholly before the cut reads as written, and no collection grows.
        for (var cut = 0; cut <= good.Length; cut++)
        {
            var back = ReadAtlas(good[..cut]);
            // This holds even at cut 0, where no version byte is left, because a new AtlasIndex
            // also starts at version 2.
            Assert.Equal(original.Version, back.Version);
            Assert.True(back.Sprites!.Count <= 2 && back.Atlases!.Count <= 1, "cut " + cut + ": " + back.Describe());
            // A field the cut runs through is left unchecked; only those that end at or before it
            // must hold.
            foreach (var (end, holds) in fields.Where(f => f.End <= cut))
            {
                Assert.True(holds(back), "cut " + cut + ", field ending at " + end + ": " + back.Describe());
            }
        }

        // A count over the limit or negative reads as no entries; the next collection is read from what follows.
        var atlasCount = good.Length - 25;
        foreach (var word in new[] { 1_048_577, int.MaxValue, -1 })
        {
            var sprites = (byte[])good.Clone();
            // Offset 1 is the sprite count, directly behind the version byte.
            BitConverter.GetBytes(word).CopyTo(sprites, 1);
            Assert.Empty(ReadAtlas(sprites).Sprites!);

            var atlases = (byte[])good.Clone();
            // The atlas count starts 25 bytes before the end, at 70: 4 for the count, 4 for the
            // key, 4 for the id, 4 + 5 for "atlas" and 4 for the size.
            BitConverter.GetBytes(word).CopyTo(atlases, atlasCount);
            var back = ReadAtlas(atlases);
            Assert.Empty(back.Atlases!);
            // The sprites come before the damaged count and must be intact. They are compared as
            // text because Sprite defines no equality of its own.
            Assert.Equal(original.Sprites!.Values.Select(v => v.ToString()), back.Sprites!.Values.Select(v => v.ToString()));
        }

        // Random damage: the reads end, and no collection holds more entries than its bytes could carry.
        var rng = new System.Random(7);
        // The fixed seed repeats the same damage in each run, so a failing case can be reproduced.
        for (var i = 0; i < 10_000; i++)
        {
            var bytes = Fuzz.Mutate(good, rng);
            var back = ReadAtlas(bytes);
            // A key alone takes four bytes, which gives the division by 4; the extra 2 leaves room
            // for a partly read entry in each collection.
            Assert.InRange(back.Sprites!.Count + back.Atlases!.Count, 0, bytes.Length / 4 + 2);
        }
    }

    /// <summary>A sprite record as the HUD atlas index stores it.</summary>
    internal sealed class Sprite : ISerializable
    {
        public int Id;
        public string Name = string.Empty;
        public Rect Rect;
        public bool Visible;

        public void Serialize(CSerialize ar)
        {
            // These four calls define the record's layout for writing and reading alike, so
            // reordering them changes the format.
            ar.ReadWriteValue(ref Id);
            ar.ReadWriteValue(ref Name);
            ar.ReadWriteValue(ref Rect);
            ar.ReadWriteValue(ref Visible);
        }

        public override string ToString() => $"{Id}:{Name}:{Rect.XMin},{Rect.YMin},{Rect.XMax},{Rect.YMax}:{Visible}";
    }

    internal sealed class Atlas : ISerializable
    {
        public int Id;
        public string Name = string.Empty;
        /// <summary>
        /// This value survives when a version 1 file is read, since Serialize then never touches
        /// the field.
        /// </summary>
        public int Size = 512;

        public void Serialize(CSerialize ar)
        {
            ar.ReadWriteValue(ref Id);
            ar.ReadWriteValue(ref Name);
            // The version is taken from the archive, so SetVersion must have been called on it
            // before any atlas is handled.
            if (ar.GetVersion() > 1)
            {
                ar.ReadWriteValue(ref Size);
            }
        }

        public override string ToString() => $"{Id}:{Name}:{Size}";
    }

    /// <summary>Mock of the HUD atlas index: a version byte, then sprite and atlas dictionaries.</summary>
    internal sealed class AtlasIndex
    {
        public byte Version = 2;
        public Dictionary<int, Sprite>? Sprites = new();
        public Dictionary<int, Atlas>? Atlases = new();

        public static AtlasIndex Sample()
        {
            var index = new AtlasIndex();
            index.Sprites![1] = new Sprite { Id = 1, Name = "icon", Rect = Rect.MinMaxRect(1, 2, 3, 4), Visible = true };
            index.Sprites[2] = new Sprite { Id = 2, Name = "bag", Rect = Rect.MinMaxRect(0, 0, 10, 10) };
            index.Atlases![7] = new Atlas { Id = 7, Name = "atlas", Size = 1024 };
            return index;
        }

        public void Serialize(CSerialize ar)
        {
            ar.ReadWriteValue(ref Version);
            // When reading, Version has just been filled from the file. Without this step the
            // atlases could not tell whether a size follows, and a wrong guess would shift each
            // later read by four bytes.
            ar.SetVersion(Version);
            ar.SerializeDictionary(ref Sprites, Entry<Sprite>);
            ar.SerializeDictionary(ref Atlases, Entry<Atlas>);
        }

        /// <summary>
        /// Handles one dictionary entry in either direction, key first and then the record, which
        /// yields the repeated number in the expected layout.
        /// </summary>
        private static void Entry<T>(CSerialize ar, ref int key, ref T? value) where T : class, ISerializable, new()
        {
            ar.ReadWriteValue(ref key);
            ar.ReadWriteValue(ref value);
        }

        /// <summary>
        /// Lists each key and record in dictionary order, so equal text means equal contents and
        /// failed assertions show what was read.
        /// </summary>
        public string Describe() =>
            Version + "|" + string.Join(";", Sprites!.Select(p => p.Key + "=" + p.Value)) + "|" + string.Join(";", Atlases!.Select(p => p.Key + "=" + p.Value));
    }
}
