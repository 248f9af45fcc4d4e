/*
 * Checks that FlxValue reads FlexBuffers documents whose exact layout RawFlex writes, so each
 * root, parent and child width can be chosen by the test. A test writes the children first, passes
 * what each call returns to Item.At, puts those items in a vector or map, and closes the document
 * with Finish. FlxValue.FromBytes then opens the bytes and the asserts compare every element with
 * what was written. Children must come first because a parent refers to data that already exists.
 */
using FlexBuffers;
using FlxType = FlexBuffers.Type;
using Item = Kelvarn.Client.Tests.Config.FlexBuffers.RawFlex.Item;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

/// <summary>Documents laid out by hand with every combination of root, parent and child widths.</summary>
public class StandardLayoutReadTests
{
    /// <summary>
    /// Element sizes in bytes; the cross product below makes 4 * 4 * 4 = 64 cases.
    /// </summary>
    private static readonly int[] Widths = { 1, 2, 4, 8 };

    public static IEnumerable<object[]> WidthCombinations() =>
        from root in Widths from parent in Widths from child in Widths select new object[] { root, parent, child };

    /// <summary>
    /// Except at width 1, each value is too large for the next narrower signed type (-30000 does
    /// not fit a byte, -2,000,000,000 does not fit a short), so reading too few bytes gives a
    /// different number.
    /// </summary>
    private static long SignedFor(int width) => width switch { 1 => -100, 2 => -30000, 4 => -2_000_000_000, _ => -5_000_000_000_000_000_000 };

    /// <summary>
    /// Each value is above the signed maximum of its width, such as 250 &gt; 127 and 65000 &gt;
    /// 32767, so a read that extends the sign would fail the comparison.
    /// </summary>
    private static ulong UnsignedFor(int width) => width switch { 1 => 250, 2 => 65000, 4 => 4_000_000_000, _ => 10_000_000_000_000_000_000 };

    [Theory]
    [MemberData(nameof(WidthCombinations))]
    public void ReadsEveryKindAtEveryWidth(int rootWidth, int parentWidth, int childWidth)
    {
        var raw = new RawFlex();
        // Floats here take at least 4 bytes, so child widths 1 and 2 both become 4 while 8 stays
        // 8.
        var floatWidth = Math.Max(childWidth, 4);
        // The é takes two bytes in UTF-8, so the byte length is 6 while the text has 5 characters.
        var text = raw.String("héllo", childWidth);
        var indirectInt = raw.Number(unchecked((ulong)SignedFor(childWidth)), childWidth);
        var indirectUInt = raw.Number(UnsignedFor(childWidth), childWidth);
        var indirectFloat = raw.Float(0.25, floatWidth);
        var blob = raw.Blob(new byte[] { 1, 2, 3, 250 }, childWidth);
        var ints = raw.Vector(new[] { Item.Scalar(FlxType.Int, unchecked((ulong)SignedFor(childWidth))), Item.Scalar(FlxType.Int, 7) }, childWidth, typed: true);
        var bools = raw.Vector(new[] { Item.Scalar(FlxType.Bool, 1), Item.Scalar(FlxType.Bool, 0) }, childWidth, typed: true);
        // A fixed vector has its element count in its type, VectorFloat3, rather than in a length
        // field.
        var fixedFloats = raw.Vector(new[]
        {
            Item.Scalar(FlxType.Float, BitConverter.DoubleToUInt64Bits(1.5)),
            Item.Scalar(FlxType.Float, BitConverter.DoubleToUInt64Bits(-2)),
            Item.Scalar(FlxType.Float, BitConverter.DoubleToUInt64Bits(3.25)),
        }, floatWidth, typed: true, fix: true);
        var innerText = raw.String("x", childWidth);
        // Keys are listed in sorted order, which FlexBuffers needs to look a key up by search.
        var map = raw.Map(new[]
        {
            ("a", Item.Scalar(FlxType.Int, 1)),
            ("b", Item.At(FlxType.String, innerText, childWidth)),
        }, childWidth, childWidth);
        // A key ends with a zero byte and has no length field, so its item below has width 1
        // whatever the child width.
        var key = raw.Key("k");

        // The asserts address these items by position, so a new one must go after them or the
        // indexes below shift. The inline values -5 and 200 still fit a parent slot of one byte.
        var items = new List<Item>
        {
            Item.Scalar(FlxType.Int, unchecked((ulong)-5L)),
            Item.Scalar(FlxType.Uint, 200),
            Item.Scalar(FlxType.Bool, 1),
            Item.At(FlxType.String, text, childWidth),
            Item.At(FlxType.IndirectInt, indirectInt, childWidth),
            Item.At(FlxType.IndirectUInt, indirectUInt, childWidth),
            Item.At(FlxType.IndirectFloat, indirectFloat, floatWidth),
            Item.At(FlxType.Blob, blob, childWidth),
            Item.At(FlxType.VectorInt, ints, childWidth),
            Item.At(FlxType.VectorBool, bools, childWidth),
            Item.At(FlxType.VectorFloat3, fixedFloats, floatWidth),
            Item.At(FlxType.Map, map, childWidth),
            Item.At(FlxType.Key, key, 1),
            Item.Scalar(FlxType.Null, 0),
        };
        // An inline float needs a slot of at least 4 bytes. It is added last so that indexes 0 to
        // 13 mean the same at every parent width.
        if (parentWidth >= 4)
        {
            items.Add(Item.Scalar(FlxType.Float, BitConverter.DoubleToUInt64Bits(-0.75), parentWidth));
        }

        var vector = raw.Vector(items, parentWidth);
        var bytes = raw.Finish(Item.At(FlxType.Vector, vector, parentWidth), rootWidth);

        var root = FlxValue.FromBytes(bytes);
        Assert.Equal(FlxType.Vector, root.ValueType);
        Assert.Equal(items.Count, root.AsVector.Length);
        Assert.Equal(-5, root[0].AsLong);
        Assert.Equal(200UL, root[1].AsULong);
        Assert.True(root[2].AsBool);
        Assert.Equal("héllo", root[3].AsString);
        Assert.Equal(SignedFor(childWidth), root[4].AsLong);
        Assert.Equal(UnsignedFor(childWidth), root[5].AsULong);
        Assert.Equal(0.25, root[6].AsDouble);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, root[7].AsBlob);
        // At width 8 the cast keeps only the low 32 bits, and ToIntArray has to cut the number the
        // same way; the next assert reads the full value as a long.
        Assert.Equal(new[] { (int)SignedFor(childWidth), 7 }, root[8].AsVector.ToIntArray());
        Assert.Equal(SignedFor(childWidth), root[8][0].AsLong);
        Assert.True(root[9][0].AsBool);
        Assert.False(root[9][1].AsBool);
        Assert.Equal(new Kelvarn.Engine.Vector3(1.5f, -2f, 3.25f), root[10].AsVector.ToVector3());
        Assert.Equal(1, root[11]["a"].AsInt);
        Assert.Equal("x", root[11]["b"].AsString);
        // A key that is not in the map reads as a null value instead of throwing.
        Assert.True(root[11]["c"].IsNull);
        Assert.Equal(new[] { "a", "b" }, root[11].AsMap.Select(p => p.Key).ToArray());
        Assert.Equal("k", root[12].AsString);
        Assert.True(root[13].IsNull);
        if (parentWidth >= 4)
        {
            Assert.Equal(-0.75, root[14].AsDouble);
        }

        var json = root.ToJson;
        // The é has to appear unescaped in the JSON text.
        Assert.StartsWith("[-5,200,true,\"héllo\",", json);
        // Blobs are written as Base64: 1, 2, 3 become AQID and 250 becomes +g==.
        Assert.Contains("\"AQID+g==\"", json);
        Assert.Contains("{\"a\":1,\"b\":\"x\"}", json);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(4, 8)]
    [InlineData(8, 4)]
    public void MapKeysAndValuesHaveIndependentWidths(int valueWidth, int keysWidth)
    {
        var raw = new RawFlex();
        // Two-digit padding makes text order equal number order, so KeyIndex must return i;
        // unpadded, key10 would sort before key2. The largest value, 57, still fits a value width
        // of 1.
        var entries = Enumerable.Range(0, 20)
            .Select(i => ($"key{i:D2}", Item.Scalar(FlxType.Int, (ulong)(i * 3))))
            .ToList();
        var map = raw.Map(entries, valueWidth, keysWidth);
        var root = FlxValue.FromBytes(raw.Finish(Item.At(FlxType.Map, map, valueWidth), 8)).AsMap;

        Assert.Equal(20, root.Length);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(i, root.KeyIndex($"key{i:D2}"));
            Assert.Equal(i * 3, root[$"key{i:D2}"].AsInt);
        }

        // Both texts sort after the last key, key19, so the search has to stop at the end and
        // return -1.
        Assert.Equal(-1, root.KeyIndex("key2"));
        Assert.Equal(-1, root.KeyIndex("key200"));
    }

    [Fact]
    public void TypedVectorOfLongStringsFindsTheRealLengthField()
    {
        var raw = new RawFlex();
        // The length 300 is 0x012C and needs two bytes, while "short" needs one. A typed vector
        // stores no width per element, and in little-endian order the byte just before the long
        // text is 1, so a reader that took one byte as the length would return a single character.
        var longText = new string('q', 300);
        var first = raw.String(longText, 2);
        var second = raw.String("short", 1);
        var vector = raw.Vector(new[] { Item.At(FlxType.String, first, 2), Item.At(FlxType.String, second, 1) }, 2, typed: true);
        var root = FlxValue.FromBytes(raw.Finish(Item.At(FlxType.VectorString, vector, 2), 2));

        Assert.Equal(longText, root[0].AsString);
        Assert.Equal("short", root[1].AsString);
    }
}
