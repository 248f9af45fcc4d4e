namespace Kelvarn.Game;

/// <summary>Keeps the quality settings in memory until the engine's own quality settings exist.</summary>
public sealed class StoredQualityBackend : IQualityBackend
{
    public int QualityLevel { get; private set; }

    public int GlobalMaximumLod { get; set; } = int.MaxValue;

    public int VSyncCount { get; set; } = 1;

    public bool AnisotropicFiltering { get; set; } = true;

    public int AntiAliasing { get; set; }

    public void SetQualityLevel(int level, bool applyExpensiveChanges) => QualityLevel = level;
}
