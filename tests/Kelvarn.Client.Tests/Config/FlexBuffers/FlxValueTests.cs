/*
 * Checks how FlxValue, FlxVector and FlxMap read a finished document: number conversions, lookups,
 * JSON output, enumeration and errors. Several tests share Kinds, one vector with a value of many
 * kinds, and address its items by index. Two sorts of null run through the tests: a null stored in
 * the document raises when converted, while a missing map key reads as a default value. The last
 * tests build FlxValue directly on raw bytes, or turn vectors into arrays.
 */
using System.Globalization;
using FlexBuffers;
using FlxType = FlexBuffers.Type;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

public class FlxValueTests
{
    /// <summary>
    /// The order is fixed by its users: row i of Conversions describes item i, and other tests pick
    /// items such as 10, 11, 12 and 14 by number. A new item belongs at the end, together with a
    /// new row and an update of the expected JSON.
    /// </summary>
    private static readonly byte[] Kinds = FlexBufferBuilder.Vector(v =>
    {
        v.Add(-3L);
        v.Add(5L);
        // This is one more than long.MaxValue, so it reads as ulong but raises as long.
        v.Add(1UL << 63);
        v.Add(9UL);
        v.Add(2.5);
        v.Add(-4L, indirect: true);
        v.Add((1UL << 63) + 1, indirect: true);
        v.Add(11UL, indirect: true);
        v.Add(1.25, indirect: true);
        v.Add(true);
        v.Add("s");
        v.AddNull();
        v.Map(_ => { });
        v.Vector(_ => { });
        v.Add(new byte[] { 1 });
        // The only integer here that reads as false.
        v.Add(0L);
    });

    // Per element of Kinds: AsLong, AsULong, AsDouble, AsBool, AsString; "!" marks the conversion error.
    private static readonly string[][] Conversions =
    {
        new[] { "-3", "!", "-3", "True", "!" },
        new[] { "5", "5", "5", "True", "!" },
        new[] { "!", "9223372036854775808", "9.223372036854776E+18", "True", "!" },
        new[] { "9", "9", "9", "True", "!" },
        new[] { "!", "!", "2.5", "!", "!" },
        new[] { "-4", "!", "-4", "!", "!" },
        new[] { "!", "9223372036854775809", "9.223372036854776E+18", "!", "!" },
        new[] { "11", "11", "11", "!", "!" },
        new[] { "!", "!", "1.25", "!", "!" },
        new[] { "!", "!", "!", "True", "!" },
        new[] { "!", "!", "!", "!", "s" },
        new[] { "!", "!", "!", "!", "!" },
        new[] { "!", "!", "!", "!", "!" },
        new[] { "!", "!", "!", "!", "!" },
        new[] { "!", "!", "!", "!", "!" },
        new[] { "0", "0", "0", "False", "!" },
    };

    /// <summary>
    /// The position selects the property to read, and the text is also the target name expected in
    /// the error message.
    /// </summary>
    private static readonly string[] Columns = { "long", "ulong", "double", "bool", "string" };

    /// <summary>
    /// Crosses the 16 rows with the 5 columns into 80 cases, so one wrong conversion fails alone.
    /// </summary>
    public static IEnumerable<object[]> ConversionCases() =>
        from index in Enumerable.Range(0, Conversions.Length)
        from column in Enumerable.Range(0, Columns.Length)
        select new object[] { index, column, Conversions[index][column] };

    [Theory]
    [MemberData(nameof(ConversionCases))]
    public void ConversionsFollowTheTable(int index, int column, string expected)
    {
        var value = FlxValue.FromBytes(Kinds)[index];
        // The property is wrapped in a delegate because reading it may raise, and that must happen
        // inside Assert.Throws.
        Func<object?> read = column switch
        {
            0 => () => value.AsLong,
            1 => () => value.AsULong,
            2 => () => value.AsDouble,
            3 => () => value.AsBool,
            _ => () => value.AsString,
        };

        if (expected == "!")
        {
            var error = Assert.Throws<FlexBufferException>(() => read());
            Assert.Equal($"Type {value.ValueType} is not convertible to {Columns[column]}", error.Message);
        }
        else
        {
            // The invariant culture keeps the decimal point in 2.5 on any machine. As doubles,
            // 2^63 and 2^63 + 1 round to the same number, so their rows expect the same text.
            Assert.Equal(expected, Convert.ToString(read(), CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void KeyReadsAsText()
    {
        var keys = FlxValue.FromBytes(FlexBufferBuilder.Map(m => m.Add("ké", 1L))).AsMap.Keys;
        // The keys of a map form a vector of their own, with items of type Key that read as text
        // but not as numbers.
        Assert.Equal(FlxType.Key, keys[0].ValueType);
        Assert.Equal("ké", keys[0].AsString);
        Assert.Throws<FlexBufferException>(() => keys[0].AsLong);
    }

    [Fact]
    public void SingleIntegerDocument()
    {
        // Value 7, packed type 04 for a one-byte Int, and a root width of one byte.
        var root = FlxValue.FromBytes(new byte[] { 0x07, 0x04, 0x01 });
        Assert.Equal(FlxType.Int, root.ValueType);
        Assert.Equal(7, root.AsInt);
        Assert.True(root.AsBool);
        Assert.Equal("7", root.ToJson);
    }

    [Fact]
    public void TooShortDocumentIsRefused()
    {
        // Root value, packed type and width take at least three bytes, so two can never be a
        // document.
        var error = Assert.Throws<FlexBufferException>(() => FlxValue.FromBytes(new byte[2]));
        Assert.Equal("Invalid buffer System.Byte[]", error.Message);
    }

    [Fact]
    public void AbsentDataReadsAsDefaultsAllTheWayDown()
    {
        var root = FlxValue.FromBytes(FlexBufferBuilder.Map(m => m.Add("x", 1L)));
        // A missing key does not raise. It gives a null whose conversions return defaults, unlike
        // the stored null in Kinds, which raises.
        var absent = root["nope"];

        Assert.True(absent.IsNull);
        Assert.Equal(0, absent.AsInt);
        Assert.Equal(0L, absent.AsLong);
        Assert.Equal(0UL, absent.AsULong);
        Assert.Equal(0.0, absent.AsDouble);
        Assert.Equal(0f, absent.AsFloat);
        Assert.False(absent.AsBool);
        Assert.Null(absent.AsString);
        Assert.Equal("null", absent.ToJson);
        // Lookups on an absent value give absent values again, so a long path needs no checks in
        // between.
        Assert.Equal(0, root["nope"]["x"].AsInt);
        Assert.Null(root["nope"]["x"]["y"].AsString);
        Assert.Equal(0, absent.AsMap.Length);
        Assert.Equal(0, absent.AsVector.Length);
        Assert.Equal(-1, absent.AsMap.KeyIndex("x"));
        Assert.True(absent.AsMap["x"].IsNull);
        Assert.Empty(absent.AsMap);
        Assert.Empty(absent.AsVector);
        Assert.Equal(0, absent.AsMap.Keys.Length);
        Assert.Equal(0, absent.AsMap.Values.Length);
        Assert.Equal("{}", absent.AsMap.ToJson);
        Assert.Equal("[]", absent.AsVector.ToJson);
        Assert.Equal(0, DefaultFlxValue.flxMap["x"].AsInt);
        Assert.Empty(DefaultFlxValue.flxValue.AsVector.ToIntArray());
    }

    [Fact]
    public void IndexErrors()
    {
        var error = Assert.Throws<FlexBufferException>(() => DefaultFlxValue.flxVector[0]);
        // The upper bound in the message is the length and is itself not a valid index, so an
        // empty vector shows 0...0.
        Assert.Equal("Bad index 0, should be 0...0", error.Message);

        var pair = FlxValue.FromBytes(FlexBufferBuilder.Vector(v => { v.Add(1.0); v.Add(2.0); })).AsVector;
        // ToVector3 reads indexes 0, 1 and 2, so two items fail at index 2.
        error = Assert.Throws<FlexBufferException>(() => pair.ToVector3());
        Assert.Equal("Bad index 2, should be 0...2", error.Message);
        Assert.Equal("Bad index -1, should be 0...2", Assert.Throws<FlexBufferException>(() => pair[-1]).Message);

        var withNull = FlxValue.FromBytes(FlexBufferBuilder.Vector(v => { v.Add(1.0); v.AddNull(); v.Add(2.0); })).AsVector;
        // A stored null is not taken as 0 here, and the vector conversion raises.
        error = Assert.Throws<FlexBufferException>(() => withNull.ToVector3());
        Assert.Equal("Type Null is not convertible to double", error.Message);

        var map = FlxValue.FromBytes(FlexBufferBuilder.Map(m => m.Add("a", 1L))).AsMap;
        Assert.Equal("Bad Key index 1", Assert.Throws<FlexBufferException>(() => map.ValueByIndex(1)).Message);
        Assert.Equal(1, map.ValueByIndex(0).AsInt);
    }

    [Fact]
    public void WrongKindsRaise()
    {
        var root = FlxValue.FromBytes(Kinds);
        Assert.Equal("Type Vector is not a map.", Assert.Throws<FlexBufferException>(() => root.AsMap).Message);
        Assert.Equal("Type Vector is not a blob.", Assert.Throws<FlexBufferException>(() => root.AsBlob).Message);
        Assert.Equal("Type Int is not a vector.", Assert.Throws<FlexBufferException>(() => root[0].AsVector).Message);
        // Item 11 is a stored null, so a key lookup on it raises instead of giving another null.
        Assert.Equal("Type Null is not a map.", Assert.Throws<FlexBufferException>(() => root[11]["x"]).Message);
        // Blobs are the exception among the defaults: even the default value raises here.
        Assert.Equal("Type Null is not a blob.", Assert.Throws<FlexBufferException>(() => DefaultFlxValue.flxValue.AsBlob).Message);
        // AsInt reads through the long conversion, so its errors name long.
        Assert.Equal("Type String is not convertible to long", Assert.Throws<FlexBufferException>(() => root[10].AsInt).Message);
        Assert.Equal("Type Float is not convertible to long", Assert.Throws<FlexBufferException>(() => root[4].AsInt).Message);
        Assert.Equal(new byte[] { 1 }, root[14].AsBlob);
    }

    [Fact]
    public void EnumeratorsCannotReset()
    {
        var root = FlxValue.FromBytes(Kinds);
        IEnumerator<FlxValue> vector = ((IEnumerable<FlxValue>)root.AsVector).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => vector.Reset());
        // Item 12 is the empty map; Reset raises even before the first MoveNext.
        IEnumerator<KeyValuePair<string, FlxValue>> map = ((IEnumerable<KeyValuePair<string, FlxValue>>)root[12].AsMap).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => map.Reset());
    }

    [Fact]
    public void KeyLookupComparesBytes()
    {
        var map = FlxValue.FromBytes(FlexBufferBuilder.Map(m =>
        {
            m.Add("a", 1L);
            m.Add("abc", 2L);
            m.Add("B", 3L);
            m.Add("é", 4L);
        })).AsMap;

        // Byte order puts the capital B (42) before a (61), and é (C3 A9) after the ASCII keys.
        Assert.Equal(new[] { "B", "a", "abc", "é" }, map.Select(p => p.Key).ToArray());
        Assert.Equal(0, map.KeyIndex("B"));
        Assert.Equal(2, map["abc"].AsInt);
        // A match needs the full length: "ab" is only the start of "abc", and "abcd" below runs
        // past it.
        Assert.Equal(-1, map.KeyIndex("ab"));
        Assert.Equal(-1, map.KeyIndex("abcd"));
        Assert.Equal(-1, map.KeyIndex("b"));
        Assert.Equal(4, map["é"].AsInt);
        Assert.True(map["ab"].IsNull);
    }

    [Fact]
    public void JsonEscapesQuoteSlashBackslashAndControlCharacters()
    {
        var root = FlxValue.FromBytes(FlexBuffer.SingleValue("q\"s/b\\n\nt\tr\r\u0001"));
        // The slash is escaped too, which JSON allows but does not require. A control character
        // without a short form becomes a four-digit code.
        Assert.Equal("\"q\\\"s\\/b\\\\n\\nt\\tr\\r\\u0001\"", root.ToJson);
    }

    [Fact]
    public void JsonOfEveryKind()
    {
        Assert.Equal(
            "[-3,5,9223372036854775808,9,2.5,-4,9223372036854775809,11,1.25,true,\"s\",null,{},[],\"AQ==\",0]",
            FlxValue.FromBytes(Kinds).ToJson);
        var fractions = FlxValue.FromBytes(FlexBufferBuilder.Vector(v => { v.Add(0.1); v.Add(1e21); v.Add(-0.0); v.Add(1.5, 2.5); }));
        // Large numbers use an exponent and negative zero keeps its sign; both are valid JSON
        // numbers.
        Assert.Equal("[0.1,1E+21,-0,[1.5,2.5]]", fractions.ToJson);
    }

    [Fact]
    public void NonFiniteNumbersAreWrittenAsNullSoTheTextParses()
    {
        var odd = FlxValue.FromBytes(FlexBufferBuilder.Vector(v =>
        {
            v.Add(double.NaN);
            v.Add(double.PositiveInfinity);
            v.Add(double.NegativeInfinity, indirect: true);
            v.Add(float.NaN, 1.5f);
        }));
        // JSON has no way to write NaN or infinity, so they become null, inside fixed vectors and
        // for indirect floats as well.
        Assert.Equal("[null,null,null,[null,1.5]]", odd.ToJson);
        using var parsed = System.Text.Json.JsonDocument.Parse(odd.ToPrettyJson());
        Assert.Equal(4, parsed.RootElement.GetArrayLength());
    }

    [Fact]
    public void PrettyJson()
    {
        var root = FlxValue.FromBytes(FlexBufferBuilder.Map(m =>
        {
            m.Add("a", 1L);
            m.Vector("b", v => { v.Add(true); v.Map(n => n.Add("c", "d")); });
        }));

        Assert.Equal(
            "{\n  \"a\" : 1,\n  \"b\" : [\n    true,\n    {\n      \"c\" : \"d\"\n    }\n  ]\n}",
            root.ToPrettyJson());
        // The argument is an indent put before every line, the first included, with nested levels
        // added to it.
        Assert.Equal("  [\n    1\n  ]", FlxValue.FromBytes(FlexBufferBuilder.Vector(v => v.Add(1L))).AsVector.ToPrettyJson("  "));
    }

    [Theory]
    [InlineData(1, 2, "Bad offset")]
    [InlineData(-2, 2, "Bad offset")]
    [InlineData(4, 4, "Bad offset")]
    [InlineData(6, 2, "Bad offset")]
    [InlineData(0, 3, "Bad width 3")]
    public void SlotReadsAreChecked(int offset, byte width, string message)
    {
        var buffer = new byte[8];
        // Building the value checks nothing; the error comes with the read. Offset 1 is not a
        // multiple of width 2. Offset 4 with width 4 and offset 6 with width 2 end exactly at the
        // buffer's end and are refused too: in a document the type and width bytes follow the root
        // slot.
        var value = new FlxValue(buffer, offset, width, 1, FlxType.Int);
        Assert.Equal(message, Assert.Throws<FlexBufferException>(() => value.AsLong).Message);
    }

    [Fact]
    public void FloatReadAtOtherWidthRaises()
    {
        // Offset 2 suits width 2, so the offset passes and the width itself is refused: integers
        // can take two bytes, floats cannot.
        var value = new FlxValue(new byte[8], 2, 2, 1, FlxType.Float);
        Assert.Equal("Bad width 2", Assert.Throws<FlexBufferException>(() => value.AsDouble).Message);
    }

    [Fact]
    public void ArrayHelpers()
    {
        // 300 needs two-byte slots, so -2 also checks that the sign survives in a slot wider than
        // the number needs.
        var vector = FlxValue.FromBytes(FlexBufferBuilder.Vector(v => { v.Add(1L); v.Add(300L); v.Add(-2L); })).AsVector;
        Assert.Equal(new[] { 1, 300, -2 }, vector.ToIntArray());
        Assert.Equal(new[] { 1f, 300f, -2f }, vector.ToFloatArray());
        Assert.Equal(new Kelvarn.Engine.Vector3(1, 300, -2), vector.ToVector3());
        Assert.Equal(new long[] { 1, 300, -2 }, vector.Select(v => v.AsLong).ToArray());
    }
}
