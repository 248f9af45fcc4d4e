using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Keeps, per inner-group type, the child objects of an effect that are switched on and off together.</summary>
public class KvEffectInnerGroup : Component
{
    public Dictionary<KvEffectInnerGroupType, GameObject?[]>? m_effectInnerGroupObjectArrayDictionary;

    /// <summary>Sets every still existing object of the group active or inactive; nothing for a group without entry.</summary>
    public void SetGroupActive(KvEffectInnerGroupType type, bool active)
    {
        if (m_effectInnerGroupObjectArrayDictionary == null
            || !m_effectInnerGroupObjectArrayDictionary.TryGetValue(type, out var objects)
            || objects == null)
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
        if (types == null || actives == null || m_effectInnerGroupObjectArrayDictionary == null
            || types.Length != actives.Length || types.Length == 0)
        {
            return;
        }
        for (var i = 0; i < types.Length; i++)
        {
            SetGroupActive(types[i], actives[i]);
        }
    }
}
