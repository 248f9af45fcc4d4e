/*
 * Feeds damaged, cyclic and oversized documents to the reader, and random text to the JSON
 * converter, to pin down which exceptions may come out. The main loop takes a valid document from
 * Seeds, passes it through Damage and hands the result to Exercise, which opens it and lets Walk
 * read values recursively. Try and TryGet swallow FlexBufferException alone, so another exception
 * type escapes and fails the test. The remaining tests build specific layouts, some byte by byte
 * and some with RawFlex, and check the limits on JSON text, offsets and widths.
 */
using System.Text;
using FlexBuffers;
using FlxType = FlexBuffers.Type;
using Item = Kelvarn.Client.Tests.Config.FlexBuffers.RawFlex.Item;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

/// <summary>
/// Truncated, mutated and random documents: every read either answers or raises the reader's own error,
/// never anything else, and always returns.
/// </summary>
public class HostileBufferTests
{
    private const int Buffers = 100_000;

    private static byte[][] Seeds()
    {
        // The seeds mix scalars, indirect numbers, blobs, typed and untyped vectors and nested
        // maps, so that damage can land in many kinds of layout.
        var seeds = new List<byte[]>
        {
            FlexBufferBuilder.Map(m =>
            {
                m.Add("a", -3L);
                m.Add("b", 1UL << 40);
                m.Add("c", 2.5);
                m.Add("d", true);
                m.Add("e", "text");
                m.Add("f", new byte[] { 1, 2, 3 });
                m.AddNull("g");
                m.Add("h", 1.0, 2.0, 3.0);
                m.Add("i", 70000L, indirect: true);
                m.Add("j", 0.1, indirect: true);
                m.Map("k", n => n.Vector("l", v => { v.Add("x"); v.Add(1L); v.Map(_ => { }); }));
            }),
            FlexBuffer.From(new object[] { new[] { 1, 2, 3 }, new[] { "a", "bb" }, new[] { true }, new[] { 0.5, 0.25 } }),
            FlexBuffer.SingleValue(new string('s', 300)),
            FlexBuffer.SingleValue(7L),
            JsonToFlexBufferConverter.Convert("{\"rows\":{\"1\":{\"id\":1,\"name\":\"one\",\"tags\":[\"x\",\"y\"]},\"2\":{\"id\":2,\"pos\":[1.5,2,3]}}}"),
            FlexBufferBuilder.Map(root =>
            {
                for (var i = 0; i < 40; i++)
                {
                    var id = i;
                    root.Map(id.ToString(), row => { row.Add("id", (long)id); row.Add("name", $"n{id}"); });
                }
            }),
        };

        // Hand-laid map with 8-byte value slots, 4-byte key slots and a string whose length takes
        // 8 bytes, so that wide slots are also among the damaged input.
        var raw = new RawFlex();
        var text = raw.String("wide", 8);
        var map = raw.Map(new[] { ("a", Item.At(FlxType.String, text, 8)), ("b", Item.Scalar(FlxType.Int, 5)) }, 8, 4);
        seeds.Add(raw.Finish(Item.At(FlxType.Map, map, 8), 8));
        return seeds.ToArray();
    }

    [Fact]
    public void DamagedDocumentsOnlyRaiseReaderErrors()
    {
        var seeds = Seeds();
        // The fixed seed makes the run repeatable: the same buffers come up in the same order, so
        // a failure can be reproduced. Adding or removing a random call shifts all that follow.
        var random = new System.Random(12345);
        var answered = 0;
        for (var n = 0; n < Buffers; n++)
        {
            var bytes = Damage(seeds[random.Next(seeds.Length)], random);
            if (Exercise(bytes, random))
            {
                answered++;
            }
        }

        // Most damaged documents still yield a root that can be read in part.
        Assert.True(answered > Buffers / 10, $"{answered} answered");
    }

    [Fact]
    public void SelfReferencingContainersAreCutOff()
    {
        // A vector of two elements that both point back at the vector itself: a cycle of offsets.
        var bytes = new byte[] { 2, 0, 1, 0x28, 0x28, 4, 0x28, 1 };
        // Index 0 holds the length 2 and the slots sit at 1 and 2. Slot 1 holds offset 0 and slot
        // 2 offset 1, so both lead to index 1, the vector's own start. The root slot at index 5
        // holds 4, and 5 - 4 is 1 again. 0x28 is type 10, a vector, shifted left by two, with
        // width code 0 for one byte.
        var root = FlxValue.FromBytes(bytes);
        Assert.Equal(FlxType.Vector, root.ValueType);
        Assert.Equal(FlxType.Vector, root[0].ValueType);
        // Each index step follows one offset, so reading around the cycle ends; converting to JSON
        // would expand it without end, hence the limit checked next.
        Assert.Equal(FlxType.Vector, root[0][0][0].ValueType);
        Assert.StartsWith("JSON text limit: ", Assert.Throws<FlexBufferException>(() => root.ToJson).Message);
        Assert.StartsWith("JSON text limit: ", Assert.Throws<FlexBufferException>(() => root.ToPrettyJson()).Message);
    }

    [Fact]
    public void JsonOfOneLongStringSharedByManySlotsStopsAtASmallMultipleOfTheDocument()
    {
        // A string of 4000 bytes, then a vector of 2000 slots that all point at it.
        var raw = new RawFlex();
        var text = raw.String(new string('x', 4000), 2);
        // The document takes about 10,000 bytes, while its full JSON would need 2000 copies of
        // 4002 characters, about 8 million.
        var vector = raw.Vector(Enumerable.Repeat(Item.At(FlxType.String, text, 2), 2000).ToArray(), 2);
        var bytes = raw.Finish(Item.At(FlxType.Vector, vector, 2), 2);
        var root = FlxValue.FromBytes(bytes);
        // A direct read of the last slot still works, which shows that the document is valid and
        // that just the JSON conversion is limited.
        Assert.Equal(new string('x', 4000), root[1999].AsString);
        var error = Assert.Throws<FlexBufferException>(() => root.ToJson);
        Assert.StartsWith("JSON text limit: longer than", error.Message);
    }

    [Fact]
    public void JsonOfAThousandRowsWithLongSharedKeysIsWrittenWhole()
    {
        // The rows share one key vector: the keys are stored once but written in every row.
        var keys = Enumerable.Range(0, 32).Select(c => c.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + new string('k', 62)).ToArray();
        var source = new StringBuilder("{");
        for (var i = 0; i < 1000; i++)
        {
            source.Append(i > 0 ? ",\"" : "\"").Append(i).Append("\":{");
            // Each row repeats the same 32 keys of 64 characters, with the row number modulo 7 as
            // the value, so the text passes two million characters.
            source.AppendJoin(',', keys.Select(k => "\"" + k + "\":" + (i % 7)));
            source.Append('}');
        }
        var bytes = JsonToFlexBufferConverter.Convert(source.Append('}').ToString());
        var root = FlxValue.FromBytes(bytes);
        var pretty = root.ToPrettyJson();
        // Keeps the case meaningful: the output has to be longer than an allowance based on
        // document size alone, so that writing it whole depends on shared keys being accounted
        // for. If the document layout changes and this fails, the test data needs more repetition.
        Assert.True(pretty.Length > FlxJsonWriter.CharsPerByte * bytes.Length + 4096, pretty.Length + " characters of " + bytes.Length + " bytes");
        foreach (var text in new[] { root.ToJson, pretty })
        {
            var rows = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
            Assert.Equal(1000, rows.Count);
            // Checks the last key of the last row, where a cut-off text would show first; 999 % 7
            // is 5.
            Assert.Equal(999 % 7, (long)rows["999"]![keys[31]]!);
        }
    }

    [Fact]
    public void HugeLengthsAndWidthsAreRefused()
    {
        // Root: untyped vector claiming 2^32-1 elements.
        var vector = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 4, 0x2A, 4 };
        // The last byte gives a root width of 4, so the root slot is the bytes at index 1 to 4,
        // little-endian 0x04FFFFFF. That offset reaches far before the start of the buffer.
        Assert.Equal("Bad offset", Assert.Throws<FlexBufferException>(() => FlxValue.FromBytes(vector).AsVector).Message);

        // Root width 0 and 3.
        Assert.Equal("Bad offset", Assert.Throws<FlexBufferException>(() => FlxValue.FromBytes(new byte[] { 1, 4, 0 }).AsLong).Message);
        Assert.Equal("Bad width 3", Assert.Throws<FlexBufferException>(() => FlxValue.FromBytes(new byte[] { 0, 0, 0, 4, 3 }).AsLong).Message);

        // A map whose keys width is 5.
        var raw = new RawFlex();
        var map = raw.Map(new[] { ("a", Item.Scalar(FlxType.Int, 1)) }, 1, 1);
        var bytes = raw.Finish(Item.At(FlxType.Map, map, 1), 1);
        // With 1-byte slots the three values before the map's position are the keys offset, the
        // keys width and the count, so map - 2 is the keys width.
        bytes[map - 2] = 5;
        Assert.Equal("Bad width 5", Assert.Throws<FlexBufferException>(() => FlxValue.FromBytes(bytes)["a"]).Message);
    }

    [Fact]
    public void RandomJsonTextOnlyRaisesParserErrors()
    {
        var random = new System.Random(777);
        // Limited to characters that occur in JSON syntax, literals, numbers and escapes, plus a
        // few strays, so that random text gets past the first character more often than arbitrary
        // characters would.
        const string alphabet = "{}[]\":,0123456789-+.eEtrufalsn \\u\n\rxA\t";
        var text = new StringBuilder();
        for (var n = 0; n < 20_000; n++)
        {
            text.Clear();
            var length = random.Next(1, 40);
            for (var i = 0; i < length; i++)
            {
                text.Append(alphabet[random.Next(alphabet.Length)]);
            }

            // Malformed numbers surface as FormatException or OverflowException and other syntax
            // errors as FlexBufferException. These three are accepted, and anything else fails the
            // test.
            try
            {
                var root = FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(text.ToString()));
                _ = root.ToJson;
            }
            catch (FlexBufferException)
            {
            }
            catch (FormatException)
            {
            }
            catch (OverflowException)
            {
            }
        }
    }

    /// <summary>
    /// Picks one kind of damage: a prefix, a suffix or pure noise with a chance of one in six each,
    /// and overwritten bytes for the remaining half.
    /// </summary>
    private static byte[] Damage(byte[] seed, System.Random random)
    {
        switch (random.Next(6))
        {
            case 0:
                // The upper bound is exclusive, so the + 1 lets the result range from an empty
                // array to the whole seed.
                return seed.AsSpan(0, random.Next(seed.Length + 1)).ToArray();
            case 1:
                // A suffix keeps the root's trailing bytes intact, while offsets may now point
                // before the start of the buffer.
                return seed.AsSpan(random.Next(seed.Length)).ToArray();
            case 2:
            {
                var bytes = new byte[random.Next(64)];
                random.NextBytes(bytes);
                return bytes;
            }

            default:
            {
                // Seeds are reused for later buffers, so the bytes are changed in a copy.
                var bytes = (byte[])seed.Clone();
                var flips = random.Next(1, 5);
                for (var i = 0; i < flips; i++)
                {
                    // Half the flips hit the tail, where the root's width, type and offset live.
                    var at = random.Next(2) == 0 ? bytes.Length - 1 - random.Next(Math.Min(6, bytes.Length)) : random.Next(bytes.Length);
                    bytes[at] = (byte)random.Next(256);
                }

                // One in four of the overwritten documents is also cut short, which combines both
                // kinds of damage.
                return random.Next(4) == 0 ? bytes.AsSpan(0, random.Next(bytes.Length + 1)).ToArray() : bytes;
            }
        }
    }

    /// <summary>
    /// Returns false when the document is refused on opening, and true once a root exists, even if
    /// later reads raise the reader's error. The caller counts the true results to make sure that
    /// damage does not stop nearly everything at the door.
    /// </summary>
    private static bool Exercise(byte[] bytes, System.Random random)
    {
        FlxValue root;
        try
        {
            root = FlxValue.FromBytes(bytes);
        }
        catch (FlexBufferException)
        {
            return false;
        }

        // Caps the walk at 64 values for the whole document, which keeps 100,000 rounds
        // affordable.
        var budget = 64;
        Walk(root, 0, ref budget, random);
        Try(() => root.ToJson);
        if (random.Next(8) == 0)
        {
            Try(() => root.ToPrettyJson());
        }

        return true;
    }

    /// <summary>
    /// Reads a value with accessors that suit its type, then descends into its children. The budget
    /// is passed by reference, so siblings and nested levels draw on the same count; together with
    /// the depth limit it ends the walk on cyclic or very wide documents.
    /// </summary>
    private static void Walk(FlxValue value, int depth, ref int budget, System.Random random)
    {
        // The depth test comes first, so a value refused for depth does not use up budget.
        if (depth > 6 || --budget < 0)
        {
            return;
        }

        switch (value.ValueType)
        {
            case FlxType.Int:
            case FlxType.Uint:
            case FlxType.Bool:
                Try(() => value.AsLong);
                Try(() => value.AsBool);
                break;
            case FlxType.Float:
            case FlxType.IndirectInt:
            case FlxType.IndirectUInt:
            case FlxType.IndirectFloat:
                Try(() => value.AsDouble);
                Try(() => value.AsULong);
                break;
            case FlxType.Key:
            case FlxType.String:
                Try(() => value.AsString);
                break;
            case FlxType.Blob:
                Try(() => value.AsBlob);
                break;
            case FlxType.Map:
                if (!TryGet(() => value.AsMap, out var map))
                {
                    return;
                }

                // The keys "a" and "id" occur in the seeds, so these lookups can hit as well as
                // miss.
                Try(() => map["a"]);
                Try(() => map["id"].AsInt);
                Try(() => map.Keys.Length);
                // Enumeration itself may raise on a damaged entry, and that ends this map without
                // ending the walk of its parent.
                try
                {
                    foreach (var (key, child) in map)
                    {
                        _ = key.Length;
                        Walk(child, depth + 1, ref budget, random);
                        // Leaves at once when the budget is spent, as a damaged length could
                        // otherwise keep the loop running over children that Walk refuses.
                        if (budget < 0)
                        {
                            break;
                        }
                    }
                }
                catch (FlexBufferException)
                {
                }

                break;
            default:
                // Typed and fixed vectors arrive here along with null and unlisted types. If the
                // value is no vector, or cannot be opened as one, a string read is tried instead.
                if (!TypesUtil.IsAVector(value.ValueType) || !TryGet(() => value.AsVector, out var vector))
                {
                    Try(() => value.AsString);
                    return;
                }

                // Reads at most 16 elements, so a damaged length cannot make the loop long.
                for (var i = 0; i < vector.Length && i < 16 && budget >= 0; i++)
                {
                    if (TryGet(() => vector[i], out var child))
                    {
                        Walk(child, depth + 1, ref budget, random);
                    }
                }

                // The conversion takes three components, so shorter vectors are left out.
                if (vector.Length >= 3)
                {
                    Try(() => vector.ToVector3());
                }

                break;
        }
    }

    /// <summary>
    /// Runs a read for its exceptions and drops the result. The catch must stay this narrow: a
    /// wider one would hide the failures that the test looks for.
    /// </summary>
    private static void Try<T>(Func<T> read)
    {
        try
        {
            _ = read();
        }
        catch (FlexBufferException)
        {
        }
    }

    /// <summary>
    /// Like Try, but hands the value on. After a false return the result is just a default and must
    /// not be used.
    /// </summary>
    private static bool TryGet<T>(Func<T> read, out T result)
    {
        try
        {
            result = read();
            return true;
        }
        catch (FlexBufferException)
        {
            result = default!;
            return false;
        }
    }
}
