using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Keeps, per inner-group type, the child objects of an effect that are switched on and off together. The map is
/// authored as two arrays paired by index (<see cref="m_groupTypes"/>, <see cref="m_groupObjects"/>), which a copy
/// of the object carries with its references remapped; it is built from them on first use.
/// </summary>
public class KvEffectInnerGroup : Component
{
    public KvEffectInnerGroupType[]? m_groupTypes;

    public GameObject?[][]? m_groupObjects;

    [NonSerialized]
    public EffectInnerGroupObjectArrayDictionary? m_effectInnerGroupObjectArrayDictionary;

    private EffectInnerGroupObjectArrayDictionary? Map
    {
        get
        {
            if (m_effectInnerGroupObjectArrayDictionary == null && m_groupTypes != null && m_groupObjects != null)
            {
                var map = new EffectInnerGroupObjectArrayDictionary();
                var count = Math.Min(m_groupTypes.Length, m_groupObjects.Length);
                for (var i = 0; i < count; i++)
                {
                    map[m_groupTypes[i]] = m_groupObjects[i] ?? [];
                }
                m_effectInnerGroupObjectArrayDictionary = map;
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
            m_groupObjects = [.. rebuilt.Values];
        }
    }
}
