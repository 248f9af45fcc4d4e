using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

/// <summary>
/// What the world effects ask of the performance manager: the quality level, the low-performance state (asked
/// here until the scene queries answer it) and the count of shown effects.
/// </summary>
public static class EffectPerform
{
    /// <summary>Replaces the low-state answer (tests); null asks the performance manager.</summary>
    public static Func<bool>? lowStateOverride;

    public static bool IsLowState()
    {
        if (lowStateOverride != null)
        {
            return lowStateOverride();
        }
        var perform = GlobalContext.performManager;
        return EngineObject.IsAlive(perform) && perform!.IsLowFps();
    }

    /// <summary>The current quality level; the default level while there is no performance manager.</summary>
    public static QualityType Quality()
    {
        var perform = GlobalContext.performManager;
        return (QualityType)(EngineObject.IsAlive(perform) ? perform!.GetQuality() : PerformManager.DEFAULT_QUALITY);
    }

    public static void EffectChange(bool shown)
    {
        var perform = GlobalContext.performManager;
        if (EngineObject.IsAlive(perform))
        {
            perform!.EffectChange(shown);
        }
    }
}
