using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public static partial class CommonHelper
{
    private static readonly KvEffectInnerGroupType[] QualityGroups =
        [KvEffectInnerGroupType.SceneHigh, KvEffectInnerGroupType.SceneMid, KvEffectInnerGroupType.UI];

    /// <summary>Switches one group on every inner-group component of the object's active subtree.</summary>
    public static void SetEffectInnerGroupActive(GameObject? go, KvEffectInnerGroupType type, bool active)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        foreach (var group in go!.GetComponentsInChildren<KvEffectInnerGroup>(false))
        {
            group.SetGroupActive(type, active);
        }
    }

    /// <summary>Applies the pairs (types[i], actives[i]) on every inner-group component of the object's active subtree.</summary>
    public static void SetEffectInnerGroupsActive(GameObject? go, KvEffectInnerGroupType[] types, bool[] actives)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        foreach (var group in go!.GetComponentsInChildren<KvEffectInnerGroup>(false))
        {
            group.SetGroupsActive(types, actives);
        }
    }

    /// <summary>The quality preset: high detail at <see cref="QualityType.High"/>, middle detail from <see cref="QualityType.Mid"/>, the UI group off.</summary>
    public static void UpdateEffectInnerGroupActiveByQuality(GameObject? go, QualityType quality) =>
        SetEffectInnerGroupsActive(go, QualityGroups, [quality > QualityType.Mid, quality > QualityType.Low, false]);

    /// <summary>The UI preset: both scene groups on, the UI group as asked.</summary>
    public static void UpdateEffectInnerGroupActiveInUI(GameObject? go, bool showUIGroup) =>
        SetEffectInnerGroupsActive(go, QualityGroups, [true, true, showUIGroup]);
}
