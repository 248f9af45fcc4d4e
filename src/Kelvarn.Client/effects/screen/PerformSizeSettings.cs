/*
 * Feeds ScreenEffectSize.Compute from the performance manager, fetched again at every call, and
 * without one answers with values that Compute treats as not configured.
 */
using Kelvarn.Game;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>The render-size settings of the performance manager; none configured while it does not exist.</summary>
public sealed class PerformSizeSettings : ScreenEffectSize.ISettings
{
    public static readonly PerformSizeSettings Instance = new();

    private static PerformManager? Perform => EngineObject.Alive(GlobalContext.performManager);

    public int GetQualityResolution(int quality) => Perform != null ? Perform.GetQualityResolution(quality) : 0;

    public float GetQualityResolutionRatio(int quality) => Perform != null ? Perform.GetQualityResolutionRatio(quality) : 0f;

    public float GetQualityDPI(int quality, float defaultValue) => Perform != null ? Perform.GetQualityDPI(quality, defaultValue) : defaultValue;

    /// <summary>
    /// -1 is below 1, so BoundRatio skips that bound and, for the minimum, applies its 0.6 floor.
    /// </summary>
    public int GetBoundResolution(bool isMin) => Perform != null ? Perform.GetBoundResolution(isMin) : -1;
}
