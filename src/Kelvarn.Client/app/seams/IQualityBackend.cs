namespace Kelvarn.Game;

/// <summary>The engine's quality settings as the performance levels drive them.</summary>
public interface IQualityBackend
{
    int QualityLevel { get; }

    void SetQualityLevel(int level, bool applyExpensiveChanges);

    int GlobalMaximumLod { get; set; }

    int VSyncCount { get; set; }

    bool AnisotropicFiltering { get; set; }

    int AntiAliasing { get; set; }
}
