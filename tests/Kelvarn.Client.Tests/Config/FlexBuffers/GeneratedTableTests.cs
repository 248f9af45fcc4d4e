/*
 * Reads a generated table of 50,000 rows back through the reader and checks the answers against
 * the formulas that built it. One test looks rows up by key and compares their fields, the other
 * enumerates the map and converts it to JSON. Both start from one byte array, built on first use
 * and kept in a static field.
 */
using System.Globalization;
using FlexBuffers;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

public class GeneratedTableTests
{
    /// <summary>
    /// xUnit creates a new class instance per test, so the static lazy value is what lets both
    /// tests share a single build.
    /// </summary>
    private static readonly Lazy<byte[]> Table = new(GeneratedTable.Build);

    [Fact]
    public void EveryRowAndFieldAnswers()
    {
        var root = FlxValue.FromBytes(Table.Value);
        var rows = root.AsMap;
        Assert.Equal(GeneratedTable.Rows, rows.Length);

        var widths = new HashSet<int>();
        for (var i = 0; i < GeneratedTable.Rows; i++)
        {
            var row = rows[i.ToString(CultureInfo.InvariantCulture)];
            Assert.Equal(i, row["id"].AsInt);
            Assert.Equal($"row {i}", row["name"].AsString);
            Assert.Equal(i % 100, row["level"].AsInt);
            Assert.Equal((ulong)i * 1_000_003UL, row["exp"].AsULong);
            Assert.Equal(i * 0.5, row["speed"].AsDouble);
            Assert.Equal(i * 0.1, row["rate"].AsDouble);
            Assert.Equal(i % 2 == 0, row["active"].AsBool);
            Assert.Equal(GeneratedTable.Kinds[i % 3], row["kind"].AsString);
            Assert.Equal(new Kelvarn.Engine.Vector3(i, i + 1, i + 2), row["pos"].AsVector.ToVector3());
            Assert.Equal(new[] { i, i * 7 }, row["drops"].AsVector.ToIntArray());
            // An absent key answers null as a string; rows 0, 97, 194 and so on do carry the
            // description.
            Assert.Equal(GeneratedTable.HasDescription(i) ? GeneratedTable.Description(i) : null, row["desc"].AsString);
            Assert.Equal(0, row["missing"].AsInt);
            widths.Add(row.AsMap.ByteWidth);
        }

        Assert.Equal(4, root.ByteWidth);
        // All three row widths must turn up, otherwise the table no longer exercises the 1, 2 and
        // 4 byte slot paths.
        Assert.Equal(new[] { 1, 2, 4 }, widths.Order().ToArray());
        // Ids end at 49999, so this key is one past the last row.
        Assert.True(rows["50000"].IsNull);
        Assert.Equal(0, root["nope"]["x"].AsInt);
        Assert.Equal(0, rows["-1"]["id"].AsInt);
    }

    [Fact]
    public void FullTableEnumeratesInKeyOrderAndConvertsToJson()
    {
        var rows = FlxValue.FromBytes(Table.Value).AsMap;
        var count = 0;
        string? previous = null;
        foreach (var (key, row) in rows)
        {
            Assert.Equal(key, row["id"].AsInt.ToString(CultureInfo.InvariantCulture));
            // Keys are ordered as text, so "10" comes before "2"; the strict comparison also rules
            // out repeated keys.
            Assert.True(previous == null || string.CompareOrdinal(previous, key) < 0);
            previous = key;
            count++;
        }

        Assert.Equal(GeneratedTable.Rows, count);
        var json = rows.ToJson;
        Assert.StartsWith("{\"0\":{\"active\":true,\"desc\":\"0:ddd", json);
        using var parsed = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(GeneratedTable.Rows, parsed.RootElement.EnumerateObject().Count());
    }
}
