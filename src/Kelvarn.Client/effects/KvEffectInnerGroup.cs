using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Keeps, per inner-group type, the child objects of an effect that are switched on and off together. The map is
/// stored flat, so that a copy of the object carries it with its references remapped: the group types, how many
/// objects each has, and their objects one group after the other. It is built from them on first use.
/// </summary>
public class KvEffectInnerGroup : Component
{
    public KvEffectInnerGroupType[]? m_groupTypes;

    public int[]? m_groupCounts;

    public GameObject?[]? m_groupObjects;

    [NonSerialized]
    public EffectInnerGroupObjectArrayDictionary? m_effectInnerGroupObjectArrayDictionary;

    private EffectInnerGroupObjectArrayDictionary? Map
    {
        get
        {
            if (m_effectInnerGroupObjectArrayDictionary == null && m_groupTypes != null && m_groupCounts != null && m_groupObjects != null)
            {
                m_effectInnerGroupObjectArrayDictionary = Unflatten(m_groupTypes, m_groupCounts, m_groupObjects);
            }
            return m_effectInnerGroupObjectArrayDictionary;
        }
    }

    /// <summary>Sets every still existing object of the group active or inactive; nothing for a group without entry.</summary>
    public void SetGroupActive(KvEffectInnerGroupType type, bool active)
    {
        var map = Map;
        if (map == null || !map.TryGetValue(type, out var objects) || objects == null)
        {
            return;
        }
        foreach (var go in objects)
        {
            if (EngineObject.IsAlive(go))
            {
                go!.SetActive(active);
            }
        }
    }

    /// <summary>Applies the pairs (types[i], actives[i]) in order; nothing unless both arrays have the same non-zero length.</summary>
    public void SetGroupsActive(KvEffectInnerGroupType[]? types, bool[]? actives)
    {
        if (types == null || actives == null || Map == null || types.Length != actives.Length || types.Length == 0)
        {
            return;
        }
        for (var i = 0; i < types.Length; i++)
        {
            SetGroupActive(types[i], actives[i]);
        }
    }

    /// <summary>The authoring check: each group keeps its distinct objects, in the order they first appear.</summary>
    public void OnValidate()
    {
        var map = Map;
        if (map == null || map.Count == 0)
        {
            return;
        }
        var rebuilt = new EffectInnerGroupObjectArrayDictionary();
        foreach (var (type, objects) in map)
        {
            var distinct = new List<GameObject?>();
            foreach (var go in objects ?? [])
            {
                if (!distinct.Contains(go))
                {
                    distinct.Add(go);
                }
            }
            rebuilt[type] = distinct.ToArray();
        }
        m_effectInnerGroupObjectArrayDictionary = rebuilt;
        if (m_groupTypes != null)
        {
            m_groupTypes = [.. rebuilt.Keys];
            m_groupCounts = rebuilt.Values.Select(v => v.Length).ToArray();
            m_groupObjects = rebuilt.Values.SelectMany(v => v).ToArray();
        }
    }

    // Counts that run past the objects, or are negative, end the map there: a bad entry never throws.
    private static EffectInnerGroupObjectArrayDictionary Unflatten(KvEffectInnerGroupType[] types, int[] counts, GameObject?[] objects)
    {
        var map = new EffectInnerGroupObjectArrayDictionary();
        var at = 0;
        for (var i = 0; i < types.Length && i < counts.Length; i++)
        {
            var n = counts[i];
            if (n < 0 || at + n > objects.Length)
            {
                LogHelper.Warning("effect inner groups: group " + types[i] + " lists more objects than are stored");
                break;
            }
            map[types[i]] = objects[at..(at + n)];
            at += n;
        }
        return map;
    }
}
