/*
 * Groups the entries of a list row by layer number, so that GetLayerConfig can return one layer's
 * effects with a single lookup. The three load hooks cover the three input forms: each runs the
 * base hook, reads the entries through ListRowEntries and hands them to AddAll. A row that is not
 * a list adds nothing.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>Row of the table "buff_effect": the effects of a buff by layer, in entry order.</summary>
public class BuffEffectConfig : KvConfig
{
    public Dictionary<int, List<BuffLayerEffectConfig>> mEffectDic = new();

    /// <summary>
    /// Null means the layer has no entries. The stored list itself is returned, so changing it
    /// changes the row.
    /// </summary>
    public List<BuffLayerEffectConfig>? GetLayerConfig(int layer) => mEffectDic.TryGetValue(layer, out var list) ? list : null;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        AddAll(ListRowEntries.Read<BuffLayerEffectConfig>(data));
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        AddAll(ListRowEntries.Read<BuffLayerEffectConfig>(data));
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        AddAll(ListRowEntries.Read<BuffLayerEffectConfig>(isArray, data));
    }

    private void AddAll(IEnumerable<BuffLayerEffectConfig?> entries)
    {
        foreach (var entry in entries)
        {
            if (entry != null)
            {
                Add(entry);
            }
        }
    }

    /// <summary>
    /// Entries with layers 1, 2, 1 give two lists, the first and third entries sharing the one
    /// under 1.
    /// </summary>
    private void Add(BuffLayerEffectConfig entry)
    {
        if (!mEffectDic.TryGetValue(entry.layer, out var list))
        {
            list = new List<BuffLayerEffectConfig>();
            mEffectDic.Add(entry.layer, list);
        }
        list.Add(entry);
    }
}
