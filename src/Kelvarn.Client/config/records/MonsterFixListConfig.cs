/*
 * Indexes monster fixes so that one dictionary lookup finds the fix for a kind and level. Each
 * load hook reads the entries and passes them to Add, which spreads every entry over its levels;
 * GetFixData then builds the same key from the level its kind calls for.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>Monster fixes by level and kind: each entry under every level of its range plus kind × 100000.</summary>
public class MonsterFixListConfig : KvConfig
{
    /// <summary>
    /// Levels must stay below this factor, or their keys run into those of the next kind.
    /// </summary>
    private const int TYPE_FACTOR = 100000;

    public Dictionary<int, MonsterFixConfig> fixDic = new();

    /// <summary>Kind 1 uses the world level, 2 the hero's level, others the team's.</summary>
    public MonsterFixConfig? GetFixData(int fixType, int worlLvl, int heroLvl, int teamLvl)
    {
        var level = fixType == 1 ? worlLvl : fixType == 2 ? heroLvl : teamLvl;
        // Kind 2 at hero level 30 looks up 200030; a level outside all ranges gives null.
        return fixDic.TryGetValue(level + fixType * TYPE_FACTOR, out var fix) ? fix : null;
    }

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        foreach (var fix in ListRowEntries.Read<MonsterFixConfig>(data))
        {
            Add(fix);
        }
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        foreach (var fix in ListRowEntries.Read<MonsterFixConfig>(data))
        {
            Add(fix);
        }
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        foreach (var fix in ListRowEntries.Read<MonsterFixConfig>(isArray, data))
        {
            Add(fix);
        }
    }

    /// <summary>A key already present raises.</summary>
    private void Add(MonsterFixConfig fix)
    {
        if (fix.levelRange == null || fix.levelRange.Length < 2)
        {
            throw new InvalidDataException("monster fix " + fix.typeId + " has no level range");
        }
        // Both ends count: kind 1 with range 10 to 12 fills 100010, 100011 and 100012, all sharing
        // one object. A start above the end adds nothing.
        for (var level = fix.levelRange[0]; level <= fix.levelRange[1]; level++)
        {
            fixDic.Add(level + fix.typeId * TYPE_FACTOR, fix);
        }
    }
}
