using System.Globalization;
using FlexBuffers;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

/// <summary>
/// A configuration-like table: rows keyed by decimal id, each a map of typical columns. Wide numbers are
/// stored indirectly so that the rows' slot widths follow their offsets (2 bytes near the shared keys
/// vectors, 4 bytes further away).
/// </summary>
internal static class GeneratedTable
{
    internal const int Rows = 50_000;

    internal static readonly string[] Kinds = { "monster", "npc", "doodad" };

    internal static bool HasDescription(int i) => i % 97 == 0;

    internal static string Description(int i) => $"{i}:" + new string('d', 300);

    internal static byte[] Build() => FlexBufferBuilder.Map(root =>
    {
        for (var i = 0; i < Rows; i++)
        {
            var id = i;
            root.Map(id.ToString(CultureInfo.InvariantCulture), row =>
            {
                row.Add("id", (long)id);
                row.Add("name", $"row {id}");
                row.Add("level", (long)(id % 100));
                row.Add("exp", (ulong)id * 1_000_003UL, indirect: true);
                row.Add("speed", id * 0.5, indirect: true);
                row.Add("rate", id * 0.1, indirect: true);
                row.Add("active", id % 2 == 0);
                row.Add("kind", Kinds[id % 3]);
                row.Add("pos", id, id + 1.0, id + 2.0);
                row.Vector("drops", v =>
                {
                    v.Add((long)id);
                    v.Add((long)id * 7);
                });
                if (HasDescription(id))
                {
                    row.Add("desc", Description(id));
                }
            });
        }
    });
}
