/*
 * Checks the FlexBuffers writer from two sides: one table pins exact output bytes, another writes
 * values and reads them back through FlxValue. Other tests drive a FlexBuffer by hand: StartVector
 * returns a mark, added keys and values pile up on a stack, and EndVector or SortAndEndMap folds
 * what came after the mark into one value. Finish then needs exactly one value left on the stack.
 * The remaining tests cover the type and width helpers, values whose type is known only at run
 * time, and buffer growth.
 */
using System.Text;
using FlexBuffers;
using FlxType = FlexBuffers.Type;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

public class FlexBufferBuilderTests
{
    /// <summary>
    /// A document ends with the root slot, its packed type and the slot's width in bytes. The
    /// packed type is the type number times four plus a width code, 0 to 3 for 1, 2, 4 or 8 bytes.
    /// So 2C 01 05 02 is 300 with its low byte first, Int (1) with code 1, in a two-byte slot.
    /// References count back from their own position: in the Maxim case the 06 at index 7 leads to
    /// index 1, where the text starts right after its length.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> ByteCases = new()
    {
        ["07 04 01"] = () => FlexBuffer.SingleValue(7L),
        ["00 00 00 3F 0E 04"] = () => FlexBuffer.SingleValue(0.5),
        ["00 00 01"] = FlexBuffer.Null,
        ["01 68 01"] = () => FlexBuffer.SingleValue(true),
        ["FF 04 01"] = () => FlexBuffer.SingleValue(-1L),
        ["2C 01 05 02"] = () => FlexBuffer.SingleValue(300L),
        ["FF FF FF FF FF FF FF FF 0B 08"] = () => FlexBuffer.SingleValue(ulong.MaxValue),
        ["05 4D 61 78 69 6D 00 06 14 01"] = () => FlexBuffer.SingleValue("Maxim"),
        ["02 01 02 02 64 01"] = () => FlexBuffer.SingleValue(new byte[] { 1, 2 }),
        ["01 02 03 03 4C 01"] = () => FlexBuffer.SingleValue(1L, 2L, 3L),
        ["61 00 01 03 01 01 01 01 04 02 24 01"] = () => FlexBufferBuilder.Map(m => m.Add("a", 1L)),
        ["03 01 02 03 04 04 04 06 28 01"] = () => FlexBufferBuilder.Vector(v => { v.Add(1L); v.Add(2L); v.Add(3L); }),
        ["03 01 02 03 03 2C 01"] = () => FlexBuffer.From(new[] { 1, 2, 3 }),
        ["05 01 02 18 02 28 01"] = () => FlexBufferBuilder.Vector(v => v.Add(5L, indirect: true)),
    };

    /// <summary>
    /// Only the name goes to xUnit; the test looks up the delegate by it, so the document is built
    /// inside the test that checks it.
    /// </summary>
    public static IEnumerable<object[]> ByteCaseNames() => ByteCases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// In the map case the keys vector starts at index 3 and the values at index 7. The 01 at index
    /// 4 leads back to the keys, the next 01 is their slot width, and the third is the number of
    /// values. The value is followed by its packed type 04, a byte that the typed and fixed vector
    /// cases do not have.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByteCaseNames))]
    public void WritesTheExactBytes(string hex)
    {
        // ToHexString gives upper-case digits without gaps, so they are cut into pairs and joined
        // with spaces. The table keys must use the same form, since they are both the name and the
        // expected result.
        Assert.Equal(hex, Convert.ToHexString(ByteCases[hex]()).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
    }

    /// <summary>
    /// Values next to the limits of signed widths: 127 fits one byte and 128 needs two, 32767 fits
    /// two and 32768 needs four, and int.MaxValue + 1 needs eight.
    /// </summary>
    private static readonly long[] IntEdges = { 0, -1, 127, 128, -128, -129, 32767, 32768, -32769, int.MaxValue, int.MaxValue + 1L, int.MinValue - 1L };
    /// <summary>
    /// The unsigned limits lie higher: 255 still fits one byte and 256 needs two.
    /// </summary>
    private static readonly ulong[] UIntEdges = { 0, 255, 256, 65535, 65536, uint.MaxValue, uint.MaxValue + 1UL };

    /// <summary>
    /// Eight characters take ten UTF-8 bytes here, so the text has 320 characters but 400 bytes. A
    /// length counted in characters would cut it short on reading.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Repeat("ünïcode ", 40));
    /// <summary>
    /// 70000 is above 65535, so the length in front of the text no longer fits two bytes.
    /// </summary>
    private static readonly string HugeText = new('z', 70000);
    /// <summary>
    /// The cast wraps at 256, so the blob repeats 0 to 255 and a shifted read shows up as wrong
    /// content.
    /// </summary>
    private static readonly byte[] LongBlob = Enumerable.Range(0, 70000).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Pairs a function that builds a document with a check on its root value. Names must differ:
    /// with this indexer syntax a repeated name silently replaces the earlier case instead of
    /// raising.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> Build, Action<FlxValue> Check)> RoundTrips = new()
    {
        ["null"] = (FlexBuffer.Null, v => Assert.True(v.IsNull)),
        ["long min"] = (() => FlexBuffer.SingleValue(long.MinValue), v => Assert.Equal(long.MinValue, v.AsLong)),
        ["long max"] = (() => FlexBuffer.SingleValue(long.MaxValue), v => Assert.Equal(long.MaxValue, v.AsLong)),
        ["int edges"] = (() => FlexBufferBuilder.Vector(b =>
            {
                foreach (var n in IntEdges)
                {
                    // The long argument selects the signed overload. The slots of one vector share
                    // a width, so the largest values here widen the small ones too.
                    b.Add(n);
                }
            }),
            v => Assert.Equal(IntEdges, v.AsVector.Select(e => e.AsLong).ToArray())),
        ["ulong max"] = (() => FlexBuffer.SingleValue(ulong.MaxValue), v => Assert.Equal(ulong.MaxValue, v.AsULong)),
        ["uint edges"] = (() => FlexBufferBuilder.Vector(b =>
            {
                foreach (var n in UIntEdges)
                {
                    // The ulong argument selects the unsigned overload, even for small values such
                    // as 0.
                    b.Add(n);
                }
            }),
            v => Assert.Equal(UIntEdges, v.AsVector.Select(e => e.AsULong).ToArray())),
        ["double wide"] = (() => FlexBuffer.SingleValue(0.1), v => Assert.Equal(0.1, v.AsDouble)),
        ["double huge"] = (() => FlexBuffer.SingleValue(-1e300), v => Assert.Equal(-1e300, v.AsDouble)),
        ["double nan"] = (() => FlexBuffer.SingleValue(double.NaN), v => Assert.True(double.IsNaN(v.AsDouble))),
        ["bools"] = (() => FlexBufferBuilder.Vector(b => { b.Add(true); b.Add(false); }), v => Assert.Equal(new[] { true, false }, v.AsVector.Select(e => e.AsBool).ToArray())),
        ["empty string"] = (() => FlexBuffer.SingleValue(""), v => Assert.Equal("", v.AsString)),
        ["long string"] = (() => FlexBuffer.SingleValue(LongText), v => Assert.Equal(LongText, v.AsString)),
        ["huge string"] = (() => FlexBuffer.SingleValue(HugeText), v => Assert.Equal(HugeText, v.AsString)),
        ["empty blob"] = (() => FlexBuffer.SingleValue(Array.Empty<byte>()), v => Assert.Empty(v.AsBlob)),
        ["huge blob"] = (() => FlexBuffer.SingleValue(LongBlob), v => Assert.Equal(LongBlob, v.AsBlob)),
        ["indirect numbers"] = (() => FlexBufferBuilder.Vector(b =>
            {
                // An indirect number is stored outside the vector and its slot holds only the
                // distance to it, so one wide number need not widen its neighbours.
                b.Add(-70000L, indirect: true);
                b.Add(long.MinValue, indirect: true);
                b.Add(ulong.MaxValue, indirect: true);
                b.Add(0.1, indirect: true);
                // 0.5 is exact in 32 bits while 0.1 above needs 64, so the two indirect floats are
                // stored in different widths.
                b.Add(0.5, indirect: true);
            }),
            v =>
            {
                // The reader keeps the indirect types visible in ValueType, although the As
                // properties below follow the reference and return the plain number.
                Assert.Equal(new[] { FlxType.IndirectInt, FlxType.IndirectInt, FlxType.IndirectUInt, FlxType.IndirectFloat, FlxType.IndirectFloat },
                    v.AsVector.Select(e => e.ValueType).ToArray());
                Assert.Equal(-70000L, v[0].AsLong);
                Assert.Equal(long.MinValue, v[1].AsLong);
                Assert.Equal(ulong.MaxValue, v[2].AsULong);
                Assert.Equal(0.1, v[3].AsDouble);
                Assert.Equal(0.5, v[4].AsDouble);
            }),
        ["fixed vectors"] = (() => FlexBufferBuilder.Vector(b =>
            {
                b.Add(1L, -2L);
                // One width serves the whole triple, so 300 makes the 1 and the 2 take two bytes
                // as well.
                b.Add(1L, 2L, 300L);
                b.Add(1L, 2L, 3L, long.MaxValue);
                b.Add(1UL, 2UL);
                b.Add(1UL, 2UL, 3UL);
                b.Add(1UL, 2UL, 3UL, ulong.MaxValue);
                b.Add(0.5, 1.5);
                b.Add(0.5, 1.5, 0.1);
                b.Add(1.0, 2.0, 3.0, 4.0);
            }),
            v =>
            {
                // The number of items is part of the type itself, which is why a fixed vector
                // stores no length.
                Assert.Equal(
                    new[] { FlxType.VectorInt2, FlxType.VectorInt3, FlxType.VectorInt4, FlxType.VectorUInt2, FlxType.VectorUInt3, FlxType.VectorUInt4, FlxType.VectorFloat2, FlxType.VectorFloat3, FlxType.VectorFloat4 },
                    v.AsVector.Select(e => e.ValueType).ToArray());
                // Whole doubles are printed without a fraction, so 1.0 to 4.0 appear as 1 to 4.
                // The unsigned maximum keeps its exact digits.
                Assert.Equal("[[1,-2],[1,2,300],[1,2,3,9223372036854775807],[1,2],[1,2,3],[1,2,3,18446744073709551615],[0.5,1.5],[0.5,1.5,0.1],[1,2,3,4]]", v.ToJson);
            }),
        ["typed vectors"] = (() => FlexBuffer.From(new object[]
            {
                new[] { 1, -300 }, new[] { 1UL, 70000UL }, new[] { 0.5, 0.1 }, new[] { "a", LongText }, new[] { true, false }, Array.Empty<int>(),
            }),
            v =>
            {
                // The last entry was written from an empty int array but reads back as VectorKey,
                // so the type of an empty typed vector does not tell what it was made from.
                Assert.Equal(
                    new[] { FlxType.VectorInt, FlxType.VectorUInt, FlxType.VectorFloat, FlxType.VectorString, FlxType.VectorBool, FlxType.VectorKey },
                    v.AsVector.Select(e => e.ValueType).ToArray());
                Assert.Equal(-300, v[0][1].AsInt);
                Assert.Equal(70000UL, v[1][1].AsULong);
                Assert.Equal(0.1, v[2][1].AsDouble);
                Assert.Equal(LongText, v[3][1].AsString);
                Assert.False(v[4][1].AsBool);
                Assert.Equal(0, v[5].AsVector.Length);
            }),
        ["nested"] = (() => FlexBufferBuilder.Map(m =>
            {
                // Keys are added out of order on purpose for the check: the builder sorts them
                // when the map is closed, and the expected JSON lists b first and x last.
                m.Add("i", 1L);
                m.Add("u", 2UL);
                m.Add("d", 2.5);
                m.Add("b", true);
                m.Add("s", "text");
                m.Add("x", new byte[] { 9 });
                m.AddNull("n");
                m.Add("p", 1.0, 2.0, 3.0);
                m.Add("ii", 5L, indirect: true);
                m.Map("m", inner => inner.Vector("v", v => { v.Add("deep"); v.Map(_ => { }); }));
            }),
            v =>
            {
                // The blob holding the byte 9 is printed as the Base64 text CQ==, and the indirect
                // 5 looks like a direct number.
                Assert.Equal("{\"b\":true,\"d\":2.5,\"i\":1,\"ii\":5,\"m\":{\"v\":[\"deep\",{}]},\"n\":null,\"p\":[1,2,3],\"s\":\"text\",\"u\":2,\"x\":\"CQ==\"}", v.ToJson);
                Assert.Equal("deep", v["m"]["v"][0].AsString);
                Assert.Equal(FlxType.Uint, v["u"].ValueType);
            }),
    };

    public static IEnumerable<object[]> RoundTripNames() => RoundTrips.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(RoundTripNames))]
    public void RoundTripsEveryKind(string name)
    {
        var (build, check) = RoundTrips[name];
        // Building and checking run one after the other, so an exception from the writer and a
        // failed check both fail under the case name.
        check(FlxValue.FromBytes(build()));
    }

    [Fact]
    public void MapIsSortedByKey()
    {
        var buffer = new FlexBuffer();
        // The mark tells SortAndEndMap where its pairs begin. Keys and values must alternate after
        // it.
        var start = buffer.StartVector();
        buffer.AddKey("b");
        buffer.Add(1L);
        buffer.AddKey("a");
        buffer.Add(2L);
        buffer.SortAndEndMap(start);
        var map = FlxValue.FromBytes(buffer.Finish()).AsMap;

        Assert.Equal(new[] { "a", "b" }, map.Select(p => p.Key).ToArray());
        Assert.Equal(2, map["a"].AsInt);
        Assert.Equal(1, map["b"].AsInt);
    }

    // Each pair is a key letter and a value digit; sorting swaps the smallest remaining key into place,
    // so equal keys can change their order.
    [Theory]
    [InlineData("b1 b2 a3", "a3 b2 b1", 2)]
    [InlineData("a1 b0 a2", "a1 a2 b0", 0)]
    [InlineData("c1 b2 c3 a4 b5", "a4 b2 b5 c1 c3", 5)]
    [InlineData("b1 a2 b3 a4", "a2 a4 b3 b1", 3)]
    public void SortingSwapsTheSmallestKeyIntoEachPosition(string pairs, string sorted, int underB)
    {
        var buffer = new FlexBuffer();
        var start = buffer.StartVector();
        foreach (var pair in pairs.Split(' '))
        {
            buffer.AddKey(pair[..1]);
            // Subtracting '0' turns the digit character into its number, so a value in the test
            // data can have just one digit.
            buffer.Add((long)(pair[1] - '0'));
        }

        // For b1 b2 a3, the smallest key a3 trades places with b1, giving a3 b2 b1. The two b
        // entries are then equal and stay, so b2 now comes before b1.
        buffer.SortAndEndMap(start);
        var map = FlxValue.FromBytes(buffer.Finish()).AsMap;

        Assert.Equal(sorted, string.Join(' ', map.Select(p => p.Key + p.Value.AsLong)));
        // With equal keys the lookup returns whichever entry its search meets, not necessarily the
        // first: in a4 b2 b5 c1 c3 it finds 5, not 2.
        Assert.Equal(underB, map["b"].AsLong);
    }

    [Fact]
    public void SortingKeepsEqualKeysInOrderAndHandlesManyPairs()
    {
        var buffer = new FlexBuffer();
        var start = buffer.StartVector();
        // Counting down hands the keys over far from their sorted order.
        for (var i = 9999; i >= 0; i--)
        {
            buffer.AddKey(i.ToString());
            buffer.Add((long)i);
        }

        // A second entry under an existing key. Duplicates are kept, which gives the 10001 entries
        // below.
        buffer.AddKey("5");
        buffer.Add(-5L);
        buffer.SortAndEndMap(start);
        var map = FlxValue.FromBytes(buffer.Finish()).AsMap;

        Assert.Equal(10001, map.Length);
        var keys = map.Select(p => p.Key).ToArray();
        // Keys sort as text, so "10" comes before "9". For these ASCII digits ordinal string order
        // equals byte order.
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);
        var fives = map.Where(p => p.Key == "5").Select(p => p.Value.AsLong).ToArray();
        // This order holds for this input only. Equal keys can change places in general, as b1 b2
        // a3 shows in the theory above.
        Assert.Equal(new long[] { 5, -5 }, fives);
        Assert.Equal(1234, map["1234"].AsInt);
    }

    [Fact]
    public void SharedStringsAreWrittenOnce()
    {
        // Splitting gives one piece more than there are matches, hence the minus one.
        static int Count(byte[] bytes) => Encoding.ASCII.GetString(bytes).Split("hello").Length - 1;

        byte[] Build(FlexBuffer.Options options)
        {
            var buffer = new FlexBuffer(16, options);
            var start = buffer.StartVector();
            buffer.Add("hello");
            buffer.Add("hello");
            // The two flags ask for a typed and for a fixed vector; with both false, items may be
            // of different kinds.
            buffer.EndVector(start, false, false);
            return buffer.Finish();
        }

        var shared = Build(FlexBuffer.Options.ShareStrings);
        Assert.Equal(1, Count(shared));
        Assert.Equal(2, Count(Build(FlexBuffer.Options.None)));
        // Both slots refer to the same stored text, and the reader still sees two separate items.
        Assert.Equal("[\"hello\",\"hello\"]", FlxValue.FromBytes(shared).ToJson);
    }

    [Fact]
    public void MapsWithTheSameKeysShareOneKeysVector()
    {
        FlxVector[] KeysOf(FlexBuffer.Options options)
        {
            var buffer = new FlexBuffer(2048, options);
            var start = buffer.StartVector();
            for (var i = 0; i < 2; i++)
            {
                var map = buffer.StartVector();
                buffer.AddKey("x");
                buffer.Add((long)i);
                buffer.AddKey("y");
                buffer.Add("v");
                buffer.SortAndEndMap(map);
            }

            buffer.EndVector(start, false, false);
            var root = FlxValue.FromBytes(buffer.Finish());
            // The second map must return its own value 1. A shared keys vector must not lead to
            // the first map's values.
            Assert.Equal(1, root[1]["x"].AsInt);
            return new[] { root[0].AsMap.Keys, root[1].AsMap.Keys };
        }

        var shared = KeysOf(FlexBuffer.Options.ShareKeys | FlexBuffer.Options.ShareKeyVectors);
        // Equal offsets show that both maps refer to one keys vector. With ShareKeys alone, below,
        // the maps keep separate ones.
        Assert.Equal(shared[0].Offset, shared[1].Offset);
        var separate = KeysOf(FlexBuffer.Options.ShareKeys);
        Assert.NotEqual(separate[0].Offset, separate[1].Offset);
    }

    [Fact]
    public void TypedVectorOfMixedKindsRaises()
    {
        var buffer = new FlexBuffer();
        var start = buffer.StartVector();
        buffer.Add(1L);
        buffer.Add(2.0);
        // Add accepts any mix; kinds are compared only when the vector is closed. The first item
        // sets the type, so index 1 is reported.
        var error = Assert.Throws<FlexBufferException>(() => buffer.EndVector(start, true, false));
        Assert.Equal("Your typed vector is of type Int but the item on index 1 is of type Float", error.Message);
    }

    [Fact]
    public void TypedVectorOfVectorsAndFixedVectorOfTextRaise()
    {
        var buffer = new FlexBuffer();
        var start = buffer.StartVector();
        var inner = buffer.StartVector();
        buffer.EndVector(inner, false, false);
        // The inner vector has become a single stack value of type Vector, which cannot be the
        // item type of a typed vector.
        Assert.Equal("Your fixed types are not one of: Int / UInt / Float / Key",
            Assert.Throws<FlexBufferException>(() => buffer.EndVector(start, true, false)).Message);

        buffer = new FlexBuffer();
        start = buffer.StartVector();
        buffer.Add("a");
        buffer.Add("b");
        // Strings are allowed in a typed vector of free length, as the VectorString round trip
        // shows, but not in a fixed one. The message is the same as above.
        Assert.Equal("Your fixed types are not one of: Int / UInt / Float / Key",
            Assert.Throws<FlexBufferException>(() => buffer.EndVector(start, true, true)).Message);
    }

    [Fact]
    public void FinishNeedsExactlyOneValueAndIsRepeatable()
    {
        var buffer = new FlexBuffer();
        buffer.Add(1L);
        buffer.Add(2L);
        Assert.Equal("Stack needs to be exactly 1", Assert.Throws<FlexBufferException>(() => buffer.Finish()).Message);

        buffer = new FlexBuffer();
        buffer.Add("once");
        var first = buffer.Finish();
        // Finishing again returns the same bytes, so the first call must not leave anything on the
        // stack or add a second ending.
        Assert.Equal(first, buffer.Finish());
        Assert.Equal("once", FlxValue.FromBytes(first).AsString);
    }

    [Fact]
    public void VectorOf128StoresItsLengthInTwoBytes()
    {
        var bytes = FlexBufferBuilder.Vector(v =>
        {
            for (var i = 0; i < 128; i++)
            {
                // The remainder keeps items below 100, so they fit one byte and only the length
                // 128, past the signed limit 127, asks for two.
                v.Add((long)(i % 100));
            }
        });
        var root = FlxValue.FromBytes(bytes);

        // The second byte from the end is the root's packed type, and its width code describes the
        // slots of the vector it refers to.
        Assert.Equal(TypesUtil.PackedType(FlxType.Vector, BitWidth.Width16), bytes[^2]);
        Assert.Equal(128, root.AsVector.Length);
        // Index 127 holds 127 % 100, which is 27.
        Assert.Equal(27, root[127].AsInt);
    }

    [Fact]
    public void MapErrors()
    {
        var buffer = new FlexBuffer();
        var start = buffer.StartVector();
        buffer.AddKey("a");
        // A key without a value leaves an odd number of stack entries.
        Assert.Equal("The stack needs to hold key value pairs (even number of elements)",
            Assert.Throws<FlexBufferException>(() => buffer.SortAndEndMap(start)).Message);

        buffer = new FlexBuffer();
        start = buffer.StartVector();
        buffer.Add(1L);
        buffer.Add(2L);
        // Two entries pass the even count, so this reaches the next check, that every first entry
        // of a pair is a key.
        Assert.StartsWith("Stack values are not keys", Assert.Throws<FlexBufferException>(() => buffer.SortAndEndMap(start)).Message);
    }

    [Fact]
    public void TypeHelpers()
    {
        Assert.Equal("Unexpected length: 5", Assert.Throws<FlexBufferException>(() => TypesUtil.ToTypedVector(FlxType.Int, 5)).Message);
        Assert.Equal(FlxType.VectorFloat4, TypesUtil.ToTypedVector(FlxType.Float, 4));
        // Length 0 asks for a typed vector of free length, 2 to 4 for a fixed one, and other
        // lengths raise, like 5 above.
        Assert.Equal(FlxType.VectorBool, TypesUtil.ToTypedVector(FlxType.Bool, 0));
        Assert.Equal(FlxType.Uint, TypesUtil.FixedTypedVectorElementType(FlxType.VectorUInt4));
        Assert.Equal(4, TypesUtil.FixedTypedVectorElementSize(FlxType.VectorUInt4));
        Assert.False(TypesUtil.IsAVector(FlxType.Map));
        Assert.True(TypesUtil.IsAVector(FlxType.VectorBool));
        // Three bytes bring position 5 to 8, the next multiple of 8.
        Assert.Equal(3, BitWidthUtil.PaddingSize(5, 8));
        Assert.Equal(BitWidth.Width64, BitWidthUtil.Width(0.1));
        Assert.Equal(BitWidth.Width32, BitWidthUtil.Width(0.5));
    }

    [Fact]
    public void DynamicValues()
    {
        var data = new Dictionary<string, object?>
        {
            ["z"] = new List<object?> { 1, "two", null },
            ["a"] = new Dictionary<string, object?> { ["n"] = (byte)7, ["u"] = ulong.MaxValue, ["s"] = (short)-3 },
            ["é"] = 2.5,
            ["b"] = false,
        };
        var root = FlxValue.FromBytes(FlexBuffer.From(data));

        // Keys sort by their UTF-8 bytes, so é, which starts with C3, comes after z, which is 7A.
        Assert.Equal("{\"a\":{\"n\":7,\"s\":-3,\"u\":18446744073709551615},\"b\":false,\"z\":[1,\"two\",null],\"é\":2.5}", root.ToJson);
        // A list of mixed objects becomes an untyped vector, whereas the int array in the byte
        // table becomes VectorInt.
        Assert.Equal(FlxType.Vector, root["z"].ValueType);

        var buffer = new FlexBuffer();
        // A float is refused on this path although a double is accepted, so callers must convert
        // it first.
        Assert.Equal("Unexpected type of System.Single", Assert.Throws<FlexBufferException>(() => buffer.AddDynamic(1.5f)).Message);
        Assert.Equal("Key 1 is not a string.",
            Assert.Throws<FlexBufferException>(() => buffer.AddDynamicMap(new Dictionary<int, int> { [1] = 1 })).Message);
    }

    [Fact]
    public void TinyCapacityGrows()
    {
        var buffer = new FlexBuffer(0, FlexBuffer.Options.None);
        // The text, its length and its closing zero byte must all fit after growing from a
        // capacity of 0.
        buffer.Add(new string('a', 5000));
        Assert.Equal(5000, FlxValue.FromBytes(buffer.Finish()).AsString!.Length);
    }
}
