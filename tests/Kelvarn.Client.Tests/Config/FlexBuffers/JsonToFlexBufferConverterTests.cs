/*
 * Checks the JSON to FlexBuffer converter by converting text and reading the bytes back through
 * FlxValue. The tests cover value types and number widths, exact error messages with their
 * positions, the nesting limit, duplicate keys and the file and reader inputs. Round trips parse
 * both the source and the written JSON with System.Text.Json and compare the two trees in
 * AssertJsonEqual, because key order and escape spelling may differ.
 */
using System.Text.Json;
using FlexBuffers;
using FlxType = FlexBuffers.Type;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

public class JsonToFlexBufferConverterTests
{
    private static FlxValue Read(string json) => FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(json));

    [Fact]
    public void ObjectBecomesSortedMapOfTypedValues()
    {
        var root = Read("{\"b\": [1, 2.5, \"x\"], \"a\": true}");
        var map = root.AsMap;

        // The source lists "b" first; the map comes back in key order, which lookups by key rely
        // on.
        Assert.Equal(new[] { "a", "b" }, map.Select(p => p.Key).ToArray());
        Assert.Equal(FlxType.Bool, root["a"].ValueType);
        Assert.Equal(FlxType.Vector, root["b"].ValueType);
        Assert.Equal(new[] { FlxType.Int, FlxType.Float, FlxType.String }, root["b"].AsVector.Select(v => v.ValueType).ToArray());
        Assert.Equal(1, root["b"][0].AsInt);
        Assert.Equal(2.5, root["b"][1].AsDouble);
        Assert.Equal("x", root["b"][2].AsString);
    }

    /// <summary>
    /// At the top level the converter stops after one complete value, so "01" gives 0 and trailing
    /// text is ignored. "-0" is read as an integer and loses its sign, while an exponent makes
    /// "1e3" a float even though it prints as 1000. Escape letters are accepted in upper case too,
    /// and a slash is written back escaped.
    /// </summary>
    [Theory]
    [InlineData("1e3", FlxType.Float, "1000")]
    [InlineData("-0", FlxType.Int, "0")]
    [InlineData("01", FlxType.Int, "0")]
    [InlineData("  -12  trailing text", FlxType.Int, "-12")]
    [InlineData("0.1", FlxType.Float, "0.1")]
    [InlineData("2E-2", FlxType.Float, "0.02")]
    [InlineData("9223372036854775807", FlxType.Int, "9223372036854775807")]
    [InlineData("null", FlxType.Null, "null")]
    [InlineData("false", FlxType.Bool, "false")]
    [InlineData("\"\\N\\u0041\\U00e9\\/\\\\\\\"\"", FlxType.String, "\"\\nAé\\/\\\\\\\"\"")]
    [InlineData("[]", FlxType.Vector, "[]")]
    [InlineData("{}", FlxType.Map, "{}")]
    public void ScalarsAndEmptyContainers(string json, FlxType type, string back)
    {
        var root = Read(json);
        Assert.Equal(type, root.ValueType);
        Assert.Equal(back, root.ToJson);
    }

    [Fact]
    public void NumbersKeepTheirWidths()
    {
        var bytes = JsonToFlexBufferConverter.Convert("0.5");
        // A document ends with the root's packed type and then its width, so the type is the
        // second byte from the end. 0.5 is exact in 32 bits; 0.1 is not and needs 64.
        Assert.Equal(TypesUtil.PackedType(FlxType.Float, BitWidth.Width32), bytes[^2]);
        bytes = JsonToFlexBufferConverter.Convert("0.1");
        Assert.Equal(TypesUtil.PackedType(FlxType.Float, BitWidth.Width64), bytes[^2]);
    }

    /// <summary>
    /// Lines and columns count from zero, and "\r\n" counts as one line break. In "[01]" the 0 is a
    /// complete number, so the 1 at column 2 is reported where a comma or bracket has to follow.
    /// When the text ends early, the position is the end of the text, as with column 3 for "tru".
    /// </summary>
    [Theory]
    [InlineData("[01]", "Unexpected character 1 at position line: 0 column: 2")]
    [InlineData("\"a\\x\"", "Unexpected character x at position line: 0 column: 3")]
    [InlineData("\"\\u00g1\"", "Unexpected character g at position line: 0 column: 5")]
    [InlineData("{\"a\": 1,\n  \"b\" 2}", "Parser expected : at position line: 1 column: 6")]
    [InlineData("{\"a\": 1,}", "Parser expected \" at position line: 0 column: 8")]
    [InlineData("[1,\r\n 2\r\n  x]", "Unexpected character x at position line: 2 column: 2")]
    [InlineData("[1 2]", "Unexpected character 2 at position line: 0 column: 3")]
    [InlineData("{\"a\": 1]", "Unexpected character ] at position line: 0 column: 7")]
    [InlineData("tru", "Incomplete message line: 0 column: 3")]
    [InlineData("{\"a\": [1, 2", "Incomplete message line: 0 column: 11")]
    [InlineData("", "Incomplete message line: 0 column: 0")]
    [InlineData("\"a\tb\"", "Unexpected character \t at position line: 0 column: 2")]
    [InlineData("nul!", "Parser expected l at position line: 0 column: 3")]
    [InlineData("@", "Unexpected character @ at position line: 0 column: 0")]
    public void SyntaxErrorsNameLineAndColumn(string json, string message)
    {
        Assert.Equal(message, Assert.Throws<FlexBufferException>(() => JsonToFlexBufferConverter.Convert(json)).Message);
    }

    /// <summary>
    /// "-" and "1e" lack digits and raise FormatException. Twenty nines exceed a 64-bit integer and
    /// 1e400 exceeds a double, so both raise OverflowException.
    /// </summary>
    [Theory]
    [InlineData("-", typeof(FormatException))]
    [InlineData("[1e]", typeof(FormatException))]
    [InlineData("99999999999999999999", typeof(OverflowException))]
    [InlineData("1e400", typeof(OverflowException))]
    public void BadNumbersRaiseThePlatformErrors(string json, System.Type error)
    {
        // Assert.Throws needs the exact type, so a derived exception would fail here. The message
        // must still carry the position.
        var thrown = Assert.Throws(error, () => JsonToFlexBufferConverter.Convert(json));
        Assert.Contains("at position line: 0", thrown.Message);
    }

    [Fact]
    public void MissingSourcesNameTheArgument()
    {
        // The casts choose between the string and TextReader overloads, which a bare null would
        // leave ambiguous.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => JsonToFlexBufferConverter.Convert((string)null!)).ParamName);
        Assert.Equal("reader", Assert.Throws<ArgumentNullException>(() => JsonToFlexBufferConverter.Convert((TextReader)null!)).ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => JsonToFlexBufferConverter.ConvertFile(null!)).ParamName);
    }

    [Fact]
    public void ConvertsFilesAndReaders()
    {
        // A fresh GUID in the name keeps concurrent runs from sharing the file, and the finally
        // block deletes it even when the assertion fails.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"flx-{Guid.NewGuid():N}.json");
        // The non-ASCII key checks that the file is decoded as UTF-8, which WriteAllText uses by
        // default.
        File.WriteAllText(path, "{\"名\": [1, {\"k\": \"v\"}]}");
        try
        {
            Assert.Equal("{\"名\":[1,{\"k\":\"v\"}]}", FlxValue.FromBytes(JsonToFlexBufferConverter.ConvertFile(path)).ToJson);
        }
        finally
        {
            File.Delete(path);
        }

        using var reader = new StringReader("[true]");
        Assert.True(FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(reader))[0].AsBool);
    }

    [Fact]
    public void DuplicateKeysAreBothKept()
    {
        var root = Read("{\"a\": 1, \"b\": 0, \"a\": 2}");
        Assert.Equal(3, root.AsMap.Length);
        // Entries with equal keys keep their source order, 1 before 2, while "b" sorts after both.
        Assert.Equal("{\"a\":1,\"a\":2,\"b\":0}", root.ToJson);
    }

    [Fact]
    public void NestingIsBounded()
    {
        // Exactly MaxDepth levels must pass, in the converter as well as in the JSON writer; one
        // more level is refused. The expected message spells out 512, so changing the constant
        // means changing this test.
        var deep = new string('[', JsonToFlexBufferConverter.MaxDepth) + new string(']', JsonToFlexBufferConverter.MaxDepth);
        Assert.Equal(deep, Read(deep).ToJson);

        var tooDeep = "[" + deep + "]";
        Assert.StartsWith("Nesting deeper than 512", Assert.Throws<FlexBufferException>(() => JsonToFlexBufferConverter.Convert(tooDeep)).Message);
    }

    /// <summary>
    /// Each text is wrapped in an object array because MemberData passes one array per test case.
    /// The texts cover escapes, a surrogate pair, empty containers, unsorted keys and the limits of
    /// 64-bit integers; the row keys "1", "2", "10" come back as "1", "10", "2".
    /// </summary>
    public static IEnumerable<object[]> RoundTripTexts() => new[]
    {
        "{\"a\":1,\"b\":[1,2,3],\"c\":{\"d\":\"e\"}}",
        "[null,true,false,0,-1,1.5,0.1,-2.5e-7,1E+300,\"\",\"text\"]",
        "{\"esc\":\"quote \\\" slash / backslash \\\\ tab \\t nl \\n cr \\r bs \\b ff \\f nul \\u0000 ctl \\u001f\"}",
        "{\"unicode\":\"中文 é \\ud83d\\ude00 \\u2028\",\"path\":\"C:\\\\dir\\\\file\"}",
        "{\"z\":[],\"y\":{},\"x\":[[[]]],\"w\":[{\"a\":[{}]}]}",
        "{\"rows\":{\"1\":{\"id\":1,\"name\":\"one\"},\"2\":{\"id\":2,\"name\":\"two\"},\"10\":{\"id\":10,\"name\":\"one\"}}}",
        "[9223372036854775807,-9223372036854775808,4294967296,65536,-129]",
    }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void JsonRoundTripsThroughToJson(string json)
    {
        var back = Read(json).ToJson;
        using var expected = JsonDocument.Parse(json);
        using var actual = JsonDocument.Parse(back);
        AssertJsonEqual(expected.RootElement, actual.RootElement);

        // The indented form has to carry the same data, so it is compared with the same source
        // tree.
        using var pretty = JsonDocument.Parse(Read(json).ToPrettyJson());
        AssertJsonEqual(expected.RootElement, pretty.RootElement);
    }

    /// <summary>
    /// Compares two parsed trees recursively. True, false and null have no case below because the
    /// comparison of kinds already settles them.
    /// </summary>
    private static void AssertJsonEqual(JsonElement expected, JsonElement actual)
    {
        Assert.Equal(expected.ValueKind, actual.ValueKind);
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                // The converter sorts keys, so both sides are put in the same ordinal order before
                // being paired by index.
                var e = expected.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
                var a = actual.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
                Assert.Equal(e.Select(p => p.Name), a.Select(p => p.Name));
                for (var i = 0; i < e.Count; i++)
                {
                    AssertJsonEqual(e[i].Value, a[i].Value);
                }

                break;
            case JsonValueKind.Array:
                // Zip stops at the shorter sequence, so without this check missing elements would
                // go unnoticed.
                Assert.Equal(expected.GetArrayLength(), actual.GetArrayLength());
                foreach (var (x, y) in expected.EnumerateArray().Zip(actual.EnumerateArray()))
                {
                    AssertJsonEqual(x, y);
                }

                break;
            case JsonValueKind.String:
                Assert.Equal(expected.GetString(), actual.GetString());
                break;
            case JsonValueKind.Number:
                // Whole numbers are compared as 64-bit integers, since a double would round
                // 9223372036854775807 and hide an error in the last digits.
                if (expected.TryGetInt64(out var whole))
                {
                    Assert.Equal(whole, actual.GetInt64());
                }
                else
                {
                    Assert.Equal(expected.GetDouble(), actual.GetDouble());
                }

                break;
        }
    }
}
