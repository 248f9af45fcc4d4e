/*
 * Builds one FlexBuffers map of rows keyed by their id as text, then measures random row lookups
 * and a walk over the whole table. Both benchmarks read the same bytes and return a sum, so that
 * the values read are used.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using FlexBuffers;

namespace Kelvarn.Bench.Config;

/// <summary>Row lookups and a full read of a 50 000-row configuration-like table.</summary>
[MemoryDiagnoser]
public class FlexBufferTableBench
{
    private const int Rows = 50_000;
    private const int Lookups = 1000;

    private byte[] mTable = Array.Empty<byte>();
    private string[] mKeys = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        mTable = FlexBufferBuilder.Map(root =>
        {
            for (var i = 0; i < Rows; i++)
            {
                var id = i;
                root.Map(id.ToString(CultureInfo.InvariantCulture), row =>
                {
                    row.Add("id", (long)id);
                    row.Add("name", $"row {id}");
                    row.Add("level", (long)(id % 100));
                    // The cast comes before the multiplication because the product outgrows 32
                    // bits: row 49999 gives 49999149997. Row 250 has level 50, exp 250000750 and
                    // speed 125.
                    row.Add("exp", (ulong)id * 1_000_003UL, indirect: true);
                    row.Add("speed", id * 0.5, indirect: true);
                    row.Add("active", id % 2 == 0);
                    row.Add("pos", id, id + 1.0, id + 2.0);
                    row.Vector("drops", v =>
                    {
                        v.Add((long)id);
                        v.Add((long)id * 7);
                    });
                });
            }
        });

        // The fixed seed repeats the same keys in each run. They lie in 0 to 49999, so every
        // lookup finds a row, and they are formatted here to keep that cost out of the
        // measurement.
        var random = new System.Random(1);
        mKeys = Enumerable.Range(0, Lookups).Select(_ => random.Next(Rows).ToString(CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>1000 row lookups by key, each reading two fields.</summary>
    [Benchmark(OperationsPerInvoke = Lookups)]
    public long RowLookup()
    {
        var root = FlxValue.FromBytes(mTable).AsMap;
        long sum = 0;
        foreach (var key in mKeys)
        {
            var row = root[key];
            sum += row["level"].AsLong + row["id"].AsLong;
        }

        return sum;
    }

    /// <summary>Every row through the map enumerator, every field read.</summary>
    [Benchmark]
    public double FullTableRead()
    {
        double sum = 0;
        foreach (var (_, row) in FlxValue.FromBytes(mTable).AsMap)
        {
            foreach (var (_, field) in row.AsMap)
            {
                // Each field becomes one number. Row 7 adds 5 for the name "row 7", 0 for active,
                // and 7 each for pos and drops, of which only the first element is read.
                sum += field.ValueType switch
                {
                    FlexBuffers.Type.String => field.AsString!.Length,
                    FlexBuffers.Type.Bool => field.AsBool ? 1 : 0,
                    FlexBuffers.Type.Vector or FlexBuffers.Type.VectorFloat3 => field.AsVector[0].AsDouble,
                    _ => field.AsDouble,
                };
            }
        }

        return sum;
    }
}
