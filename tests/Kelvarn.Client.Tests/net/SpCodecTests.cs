/*
 * Pins down the sproto wire format and the limits of the codec. Most tests import the small schema
 * below, build a value with Table and Array, and compare Encode's output with hand-written hex, or
 * feed hex to Decode and inspect the result. A message starts with a 16-bit slot count and its
 * slots, followed by the data parts, each with a 32-bit length. Decoded objects come from the
 * shared SpCache pool, so the tests that compare its counts must release what they decode.
 */
namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SpCodecTests
{
    /// <summary>
    /// The shapes serve particular tests: Pair leaves out tag 1, Deep contains itself, Keyed names
    /// a key for its array, and Loose refers to a type that is not defined. Person ends at tag 3,
    /// so tag 4 acts as an unknown field in the malformed messages.
    /// </summary>
    internal const string Schema = @"
.Person {
    name 0 : string
    age 1 : integer
    marital 2 : boolean
    children 3 : *Person
}
.Data {
    numbers 0 : *integer
    bools 1 : *boolean
    number 2 : integer
    bignumber 3 : integer
    double 4 : double
    doubles 5 : *double
    strings 6 : *string
    person 7 : Person
}
.Pair {
    a 0 : integer
    b 2 : string
}
.Keyed {
    list 0 : *Person(name)
}
.Deep {
    level 0 : integer
    next 1 : Deep
}
.Loose {
    known 0 : integer
    other 1 : Missing
}
";

    private static byte[] Hex(string hex) => SpPackerTests.Hex(hex);

    private static SpObject Table(params (string Key, object Value)[] entries)
    {
        var t = SpCache.Instance().GetCacheSpObj(1);
        foreach (var (k, v) in entries)
        {
            t.Insert(k, v);
        }
        return t;
    }

    /// <summary>
    /// Elements are stored under their index as text, which is why tests read them back with keys
    /// such as "0" and "1".
    /// </summary>
    private static SpObject Array(params object[] values)
    {
        var t = SpCache.Instance().GetCacheSpObj(1);
        foreach (var v in values)
        {
            t.Append(v);
        }
        return t;
    }

    /// <summary>
    /// Asserts success, so tests that expect a failure call the codec directly. The buffer holds
    /// 4096 bytes, which the sample values must not exceed.
    /// </summary>
    internal static byte[] Encode(SpTypeManager m, string type, SpObject value)
    {
        var stream = new SpStream(4096);
        Assert.True(m.Codec.Encode(m.GetType(type), value, stream));
        return SpPackerTests.DataOf(stream);
    }

    /// <summary>
    /// Returns null for a message that cannot be decoded. The stream gets a capacity of at least 1,
    /// even for empty input.
    /// </summary>
    internal static SpObject? Decode(SpTypeManager m, string type, byte[] bytes)
    {
        var stream = new SpStream(Math.Max(bytes.Length, 1));
        stream.FillBuffer(bytes, 0, 0, bytes.Length, bytes.Length);
        return m.Codec.Decode(type, stream);
    }

    [Fact]
    public void IntegerAndStringWithASkippedTag()
    {
        var m = SpTypeManager.Import(Schema);
        // Three slots follow the count. 04 is the inline value 1, stored as (1 + 1) * 2; the odd
        // 01 skips tag 1; 00 says that tag 2 has a data part, here length 2 and the text. An odd
        // slot v skips (v + 1) / 2 tags.
        Assert.Equal(Hex("03 00 04 00 01 00 00 00 02 00 00 00 61 62"), Encode(m, "Pair", Table(("a", 1), ("b", "ab"))));
    }

    /// <summary>
    /// In "alice" the age 13 is stored as 1C, that is (13 + 1) * 2, and false as 02. In "numbers"
    /// the length 15 hex is 21: one width byte and five integers of four bytes. In "bignumbers" it
    /// is 19 hex, or 25: the width byte and three integers of eight.
    /// </summary>
    public static TheoryData<string, string> PublishedExamples => new()
    {
        { "alice", "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65" },
        { "bob", "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C" },
        { "numbers", "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00" },
        { "bignumbers", "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00" },
        { "bools", "02 00 01 00 00 00 03 00 00 00 00 01 00" },
        { "number", "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF" },
    };

    /// <summary>
    /// Gives the value that belongs to each hex example. The default arm serves "number", so a new
    /// example needs its own arm or it will be compared with that value.
    /// </summary>
    private static (string Type, SpObject Value) Example(string name) => name switch
    {
        "alice" => ("Person", Table(("name", "Alice"), ("age", 13), ("marital", false))),
        "bob" => ("Person", Table(("name", "Bob"), ("age", 40), ("children", Array(
            Table(("name", "Alice"), ("age", 13)),
            Table(("name", "Carol"), ("age", 5)))))),
        "numbers" => ("Data", Table(("numbers", Array(1, 2, 3, 4, 5)))),
        "bignumbers" => ("Data", Table(("numbers", Array((1L << 32) + 1, (1L << 32) + 2, (1L << 32) + 3)))),
        "bools" => ("Data", Table(("bools", Array(false, true, false)))),
        _ => ("Data", Table(("number", 100000), ("bignumber", -10000000000L))),
    };

    [Theory]
    [MemberData(nameof(PublishedExamples))]
    public void PublishedEncodingExamples(string name, string hex)
    {
        var m = SpTypeManager.Import(Schema);
        var (type, value) = Example(name);
        Assert.Equal(Hex(hex), Encode(m, type, value));
        var decoded = Decode(m, type, Hex(hex));
        Assert.NotNull(decoded);
        // Compared as canonical text, which sorts the keys and ignores whether a number is an int
        // or a long, as the codec keeps neither detail.
        Assert.Equal(Canon(value), Canon(decoded!));
        value.DestroyObj();
        decoded!.DestroyObj();
    }

    // Numbers compare by value: an int that travels as 64 bits reads back as a long.
    private static string Canon(SpObject o) => o.Type switch
    {
        SpObject.ArgType.Table => "{" + string.Join(",", o.AsTable()!.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + (kv.Value == null ? "null" : Canon(kv.Value)))) + "}",
        SpObject.ArgType.Int or SpObject.ArgType.Long => "n" + o.AsLong(),
        _ => o.ToString(),
    };

    [Fact]
    public void EveryFieldAndArrayKindRoundTrips()
    {
        var m = SpTypeManager.Import(Schema);
        // The ages sit on both sides of the inline limit: 32767 needs a data part, while 32766 and
        // 0 fit into a slot.
        var children = Array(
            Table(("name", "c1"), ("age", 32767)),
            Table(("age", 0)));
        var person = Table(("name", "P"), ("age", 32766), ("marital", true), ("children", children));
        var value = Table(
            ("numbers", Array(0, -1, int.MaxValue, int.MinValue)),
            ("bools", Array(true, false, true)),
            ("number", -7),
            ("bignumber", long.MinValue),
            ("strings", Array("", "ab", "测试", new string('z', 300))),
            ("person", person));
        var bytes = Encode(m, "Data", value);
        var decoded = Decode(m, "Data", bytes)!;
        Assert.Equal(Canon(value), Canon(decoded));
        Assert.True(decoded["person"]!["age"]!.IsInt());

        // Only an integer array carries a width byte; other empty arrays are an empty part and read as absent.
        var empty = Decode(m, "Person", Encode(m, "Person", Table(("children", Array()))))!;
        Assert.Null(empty["children"]);

        // One long widens the whole array to eight bytes per element, so the int 1 beside it comes
        // back as a long.
        var longs = Table(("numbers", Array(1, 2L)));
        var back = Decode(m, "Data", Encode(m, "Data", longs))!;
        Assert.True(back["numbers"]!["0"]!.IsLong());
        Assert.Equal(1L, back["numbers"]!["0"]!.AsLong());
    }

    [Fact]
    public void DoublesAreDecodedFromEightBytes()
    {
        var m = SpTypeManager.Import(Schema);
        var one = BitConverter.GetBytes(1.25);
        var two = BitConverter.GetBytes(-3.5);
        var bytes = new List<byte>();
        // Three slots: 07 skips tags 0 to 3, and the two zeros announce data parts for tags 4 and
        // 5. The first part is 8 bytes long; the second is 11 hex, or 17: a width byte and two
        // doubles.
        bytes.AddRange(Hex("03 00 07 00 00 00 00 00"));
        bytes.AddRange(Hex("08 00 00 00"));
        bytes.AddRange(one);
        bytes.AddRange(Hex("11 00 00 00 08"));
        bytes.AddRange(one);
        bytes.AddRange(two);
        var decoded = Decode(m, "Data", bytes.ToArray())!;
        Assert.Equal(1.25, decoded["double"]!.AsDouble());
        Assert.True(decoded["double"]!.IsDouble());
        Assert.Equal(-3.5, decoded["doubles"]!["1"]!.AsDouble());

        var stream = new SpStream(64);
        // The codec returns false for a double field, which is why the message above is put
        // together by hand.
        Assert.False(m.Codec.Encode(m.GetType("Data"), Table(("double", 1.0)), stream));
    }

    /// <summary>
    /// An inline value is stored as (n + 1) * 2 in 16 bits: 32766 gives 65534, or FE FF, and 0
    /// gives 2. 32767 would give 65536, which does not fit, and -1 would give 0, the mark for a
    /// data part, so both take four bytes after the slots.
    /// </summary>
    [Theory]
    [InlineData(32766, "02 00 01 00 FE FF")]
    [InlineData(32767, "02 00 01 00 00 00 04 00 00 00 FF 7F 00 00")]
    [InlineData(-1, "02 00 01 00 00 00 04 00 00 00 FF FF FF FF")]
    [InlineData(0, "02 00 01 00 02 00")]
    public void IntegersInlineUpTo32766(int age, string hex)
    {
        var m = SpTypeManager.Import(Schema);
        Assert.Equal(Hex(hex), Encode(m, "Person", Table(("age", age))));
        Assert.Equal(age, Decode(m, "Person", Hex(hex))!["age"]!.AsInt());
    }

    [Fact]
    public void ALongAlwaysTakesEightBytes()
    {
        var m = SpTypeManager.Import(Schema);
        // The kind of the value decides, not its size: 5 would fit into a slot, but as a long it
        // gets a data part of length 8.
        Assert.Equal(Hex("02 00 01 00 00 00 08 00 00 00 05 00 00 00 00 00 00 00"), Encode(m, "Person", Table(("age", 5L))));
    }

    [Fact]
    public void EmptyAndAbsentArrays()
    {
        var m = SpTypeManager.Import(Schema);
        var bytes = Encode(m, "Data", Table(("numbers", Array())));
        // An empty integer array still has a data part of length 1 that holds the width byte 04,
        // so it can be told from an absent field.
        Assert.Equal(Hex("01 00 00 00 01 00 00 00 04"), bytes);
        var decoded = Decode(m, "Data", bytes)!;
        Assert.True(decoded["numbers"]!.IsTable());
        Assert.Equal(0, decoded["numbers"]!.Count);

        // An absent field leaves no trace: the message is only a slot count of zero, and the field
        // reads back as null.
        Assert.Equal(Hex("00 00"), Encode(m, "Data", Table()));
        Assert.Null(Decode(m, "Data", Hex("00 00"))!["numbers"]);
    }

    /// <summary>
    /// Each case must give null and no partly filled object. In the first one, 07 skips tags 0 to 3
    /// and the next slot lands on tag 4; in the array case, 05 skips tags 0 to 2 and 02 is then an
    /// inline value for children.
    /// </summary>
    [Theory]
    [InlineData("02 00 07 00 04 00")]          // inline value for tag 4, which Person lacks
    [InlineData("02 00 07 00 00 00 04 00 00 00 01 00 00 00")] // data part for tag 4
    [InlineData("01 00 00 00 03 00 00 00 01 02")] // a data part longer than the message
    [InlineData("01 00 00 00 FF FF FF FF")]     // a negative length
    [InlineData("01 00 00 00")]                 // a data part without its length
    [InlineData("02 00")]                       // slots missing
    [InlineData("02 00 03 00 00 00 01 00 00 00 01")] // a boolean given as a data part
    [InlineData("02 00 05 00 02 00")]          // an array given inline
    [InlineData("00")]                          // too short for a slot count
    public void MalformedMessagesFailToDecode(string hex)
    {
        var m = SpTypeManager.Import(Schema);
        Assert.Null(Decode(m, "Person", Hex(hex)));
    }

    [Fact]
    public void ArrayKeyNamesDropTheirElementsWithAWarning()
    {
        var m = SpTypeManager.Import(Schema);
        var bytes = Encode(m, "Keyed", Table(("list", Array(Table(("name", "a")), Table(("name", "b"))))));
        using var log = new LogCapture();
        var decoded = Decode(m, "Keyed", bytes)!;
        // The array itself is kept but stays empty, with one warning for each of the two dropped
        // elements.
        Assert.Equal(0, decoded["list"]!.Count);
        Assert.Equal(2, log.Count("sproto error: name"));
    }

    /// <summary>
    /// Builds the chain from the top down: each new table is put under "next" of the one before,
    /// and the outermost is returned. One level gives a single table without "next".
    /// </summary>
    private static SpObject DeepValue(int levels)
    {
        var top = Table(("level", 1));
        var cur = top;
        for (int i = 2; i <= levels; i++)
        {
            var next = Table(("level", i));
            cur.Insert("next", next);
            cur = next;
        }
        return top;
    }

    // A Deep of the given levels, written by hand: each level holds only "next".
    private static byte[] DeepBytes(int levels)
    {
        // Starts with the innermost level, an empty message, and wraps it from the inside out.
        // Each wrap adds ten bytes: count, a skip of tag 0, a data slot for tag 1, and the length.
        // Three levels therefore take 22 bytes.
        var bytes = Hex("00 00");
        for (int i = 1; i < levels; i++)
        {
            var outer = new List<byte>(Hex("02 00 01 00 00 00"));
            outer.AddRange(BitConverter.GetBytes(bytes.Length));
            outer.AddRange(bytes);
            bytes = outer.ToArray();
        }
        return bytes;
    }

    [Fact]
    public void NestingSixDeepWarnsOncePerCodec()
    {
        var m = SpTypeManager.Import(Schema);
        // Encoded before the log capture starts, so the count below covers decoding alone.
        var bytes = Encode(m, "Deep", DeepValue(6));
        using var log = new LogCapture();
        Assert.NotNull(Decode(m, "Deep", bytes));
        Assert.NotNull(Decode(m, "Deep", bytes));
        // Two decodes give one warning, so the codec remembers that it has warned; a freshly
        // imported manager starts without that memory.
        Assert.Equal(1, log.Count("sproto nest too long:Deep"));
        Assert.NotNull(Decode(m, "Deep", Encode(m, "Deep", DeepValue(5))));
        Assert.Equal(1, log.Count("sproto nest too long:"));
    }

    [Fact]
    public void NestingBeyond32LevelsFailsCleanly()
    {
        var m = SpTypeManager.Import(Schema);
        var ok = Decode(m, "Deep", DeepBytes(32));
        Assert.NotNull(ok);
        // Released before the pool count is taken, so that the comparison below covers just the
        // two failed decodes.
        ok!.DestroyObj();
        var cache = SpCache.Instance();
        int recv = cache.GetRecvCount();
        Assert.Null(Decode(m, "Deep", DeepBytes(33)));
        Assert.Null(Decode(m, "Deep", DeepBytes(2000)));
        // A decode that fails midway must give back the objects it had already taken, or each bad
        // message would drain the pool.
        Assert.Equal(recv, cache.GetRecvCount());

        var stream = new SpStream(1 << 16);
        Assert.True(m.Codec.Encode(m.GetType("Deep"), DeepValue(32), stream));
        // The buffer is as large as in the passing case, so the failure comes from the depth and
        // not from lack of space.
        Assert.False(m.Codec.Encode(m.GetType("Deep"), DeepValue(33), new SpStream(1 << 16)));
        var cyclic = Table(("level", 1));
        // A table that contains itself has no end; the depth limit is what stops the encoder from
        // recursing until the stack overflows.
        cyclic.Insert("next", cyclic);
        Assert.False(m.Codec.Encode(m.GetType("Deep"), cyclic, new SpStream(1 << 16)));
    }

    [Fact]
    public void ANestedStructThatFailsReadsAsAbsent()
    {
        var m = SpTypeManager.Import(Schema);
        // Data with person = an undecodable Person (inline value for its unknown tag 4).
        var decoded = Decode(m, "Data", Hex("02 00 0D 00 00 00 06 00 00 00 02 00 07 00 04 00"));
        Assert.NotNull(decoded);
        Assert.Null(decoded!["person"]);
    }

    [Fact]
    public void FieldsOfUnknownTypesAreSkipped()
    {
        var m = SpTypeManager.Import(Schema);
        Assert.Contains("Loose", m.IncompleteTypeNames);
        // 06 is the inline value 2 for known, and the three bytes of other are passed over by
        // their length, as their type is undefined.
        var decoded = Decode(m, "Loose", Hex("02 00 06 00 00 00 03 00 00 00 01 02 03"));
        Assert.Equal(2, decoded!["known"]!.AsInt());
        Assert.Null(decoded["other"]);
    }

    [Fact]
    public void EncodingFailures()
    {
        var m = SpTypeManager.Import(Schema + ".Bad { a 1 : integer\n b 0 : integer }");
        // Bad declares tag 1 before tag 0, and the encoder refuses to write fields whose tags do
        // not rise.
        Assert.False(m.Codec.Encode(m.GetType("Bad"), Table(("a", 1), ("b", 2)), new SpStream(64)));
        Assert.False(m.Codec.Encode(m.Integer, Table(), new SpStream(64)));
        Assert.False(m.Codec.Encode(null, Table(), new SpStream(64)));
        // A wrong element fails the whole encoding, unlike a single field of the wrong kind, which
        // is left out.
        Assert.False(m.Codec.Encode(m.GetType("Data"), Table(("numbers", Array("x"))), new SpStream(64)));
        var small = new SpStream(8);
        Assert.False(m.Codec.Encode(m.GetType("Person"), Table(("name", "a long enough name")), small));
        // The message needs 26 bytes: 2 for the count, 2 for the slot, 4 for the length and 18 for
        // the text. The position still moves past the capacity, so a caller can see that the
        // stream was too small.
        Assert.True(small.Position > small.Capacity);
        // A value of the wrong kind is left out.
        Assert.Equal(Hex("00 00"), Encode(m, "Person", Table(("age", "old"))));
    }

    [Fact]
    public void AStringFieldKeptAsBytesReadsAsItsTextAndEncodesAgainAsItCame()
    {
        var m = SpTypeManager.Import(Schema);
        // KeepBytes accepts a single string field; it answers false for an integer, an unknown
        // field and an array of strings. It has to be set before decoding to affect the result.
        Assert.False(m.KeepBytes("Pair", "a"));
        Assert.False(m.KeepBytes("Pair", "none"));
        Assert.False(m.KeepBytes("Data", "strings"));
        Assert.True(m.KeepBytes("Pair", "b"));
        var wire = Encode(m, "Pair", Table(("a", 1), ("b", "día")));

        var decoded = Decode(m, "Pair", wire)!;
        var leaf = decoded["b"]!;
        Assert.True(leaf.IsString());
        // Read before AsString on purpose: the raw bytes are there first, and the assertions after
        // it show that reading the text does not lose them.
        Assert.True(leaf.TryGetBytes(out var bytes));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("día"), bytes.ToArray());
        Assert.Equal("día", leaf.AsString());
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("día"), leaf.AsBytes());
        Assert.Equal(wire, Encode(m, "Pair", decoded));

        // Given back with its message, or overwritten, the leaf lets go of its bytes.
        decoded.DestroyObj();
        Assert.False(leaf.TryGetBytes(out _));
        Assert.Null(leaf.AsString());
        var other = Decode(m, "Pair", wire)!;
        other["b"]!.SetInt(5);
        Assert.False(other["b"]!.TryGetBytes(out _));
        Assert.Equal(5, other["b"]!.AsInt());
        other.DestroyObj();

        // Text fields are untouched.
        Assert.False(Decode(m, "Person", Encode(m, "Person", Table(("name", "bob"))))!["name"]!.TryGetBytes(out _));
    }

    [Fact]
    public void PoolCountsComeBackAfterDecodeAndRelease()
    {
        var m = SpTypeManager.Import(Schema);
        var bytes = Encode(m, "Person", Example("bob").Value);
        var cache = SpCache.Instance();
        // One round before the baseline lets the pool create the objects this message needs, so
        // that later rounds only reuse them.
        Decode(m, "Person", bytes)!.DestroyObj();
        var before = (cache.GetRecvCount(), cache.GetSimpleCount(), cache.GetSendCount());
        for (int i = 0; i < 3; i++)
        {
            var decoded = Decode(m, "Person", bytes)!;
            decoded.DestroyObj();
            // Checked in every round, so a leak of even one object per message shows up at once.
            Assert.Equal(before, (cache.GetRecvCount(), cache.GetSimpleCount(), cache.GetSendCount()));
        }
    }
}
