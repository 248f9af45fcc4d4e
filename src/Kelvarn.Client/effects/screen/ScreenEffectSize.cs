using Kelvarn.Game;

namespace Kelvarn.Effect;

/// <summary>
/// The size of the scene's render texture for a quality level: the quality's fixed pixel height, else its ratio,
/// else its target density over the device's, held within the bounds and never below 0.6 of the screen; 0.95 or
/// more snaps to the full screen.
/// </summary>
public static class ScreenEffectSize
{
    public const float HIGH_DPI = 360f;
    public const float MID_DPI = 300f;
    public const float LOW_DPI = 240f;
    public const float MIN_RESOLUTION_RATIO = 0.6f;

    /// <summary>What the size depends on; the performance manager's values in a run.</summary>
    public interface ISettings
    {
        int GetQualityResolution(int quality);

        float GetQualityResolutionRatio(int quality);

        float GetQualityDPI(int quality, float defaultValue);

        /// <summary>-1 when there is no such bound.</summary>
        int GetBoundResolution(bool isMin);
    }

    public static (int Width, int Height) Compute(QualityType quality, int screenWidth, int screenHeight, float deviceDpi, ISettings settings)
    {
        float ratio;
        var fixedHeight = settings.GetQualityResolution((int)quality);
        if (fixedHeight >= 1)
        {
            ratio = screenHeight > 0 ? MathF.Max(0f, MathF.Min(1f, fixedHeight / (float)screenHeight)) : 1f;
        }
        else
        {
            ratio = settings.GetQualityResolutionRatio((int)quality);
            if (!(ratio > 0f && ratio <= 1f))
            {
                var target = quality switch
                {
                    QualityType.High => settings.GetQualityDPI((int)QualityType.High, HIGH_DPI),
                    QualityType.Mid => settings.GetQualityDPI((int)QualityType.Mid, MID_DPI),
                    QualityType.Low => settings.GetQualityDPI((int)QualityType.Low, LOW_DPI),
                    _ => HIGH_DPI,
                };
                ratio = target / deviceDpi;
            }
            ratio = BoundRatio(ratio, screenHeight, settings);
        }
        if (ratio >= 0.95f)
        {
            ratio = 1f;
        }
        return ((int)MathF.Floor(ratio * screenWidth), (int)MathF.Floor(ratio * screenHeight));
    }

    public static float BoundRatio(float ratio, int screenHeight, ISettings settings)
    {
        if (screenHeight <= 0)
        {
            return 1f;
        }
        var h = MathF.Floor(screenHeight * ratio);
        var min = settings.GetBoundResolution(true);
        var max = settings.GetBoundResolution(false);
        if (min >= 1)
        {
            h = MathF.Max(h, min);
        }
        if (max >= 1)
        {
            h = MathF.Min(h, max);
        }
        var result = h / screenHeight;
        if (min < 1)
        {
            result = MathF.Max(result, MIN_RESOLUTION_RATIO);
        }
        return MathF.Min(result, 1f);
    }
}
