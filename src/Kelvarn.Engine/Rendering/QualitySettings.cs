namespace Kelvarn.Engine;

/// <summary>
/// The quality settings of the running world: the level, the shader level-of-detail ceiling, vertical sync,
/// anisotropic filtering and multisample anti-aliasing. The window host applies vertical sync at once, anisotropic
/// filtering to textures uploaded from then on, and anti-aliasing only when the window is made (so at the next start).
/// </summary>
public static class QualitySettings
{
    /// <summary>Preference that carries the anti-aliasing sample count to the next start.</summary>
    public const string AntiAliasingPreference = "QualitySettings.AntiAliasing";

    public static int QualityLevel => RenderModule.Current.QualityLevel;

    /// <summary>Sets the level; the engine has no per-level presets, so the expensive changes have nothing to do.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges) => RenderModule.Current.QualityLevel = level;

    /// <summary>Same as <see cref="Shader.GlobalMaximumLod"/>.</summary>
    public static int GlobalMaximumLod
    {
        get => RenderModule.Current.GlobalMaximumLod;
        set => RenderModule.Current.GlobalMaximumLod = value;
    }

    /// <summary>Vertical blanks per frame: 0 off, 1 on; other values count as 0.</summary>
    public static int VSyncCount
    {
        get => RenderModule.Current.VSyncCount;
        set => RenderModule.Current.VSyncCount = value == 1 ? 1 : 0;
    }

    public static bool AnisotropicFiltering
    {
        get => RenderModule.Current.AnisotropicFiltering;
        set => RenderModule.Current.AnisotropicFiltering = value;
    }

    /// <summary>The lights' real-time shadows: off, hard only, or all.</summary>
    public static ShadowQuality Shadows
    {
        get => RenderModule.Current.Shadows;
        set => RenderModule.Current.Shadows = value;
    }

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public static float ShadowDistance
    {
        get => RenderModule.Current.ShadowDistance;
        set => RenderModule.Current.ShadowDistance = value > 0f && float.IsFinite(value) ? value : RenderModule.Current.ShadowDistance;
    }

    /// <summary>Texels along each side of the shadow map (256 to 4096).</summary>
    public static int ShadowMapSize
    {
        get => RenderModule.Current.ShadowMapSize;
        set => RenderModule.Current.ShadowMapSize = Math.Clamp(value, 256, 4096);
    }

    /// <summary>Samples per pixel (0 or 1 off, 2, 4, 8); stored for the next start, when the window is made with it.</summary>
    public static int AntiAliasing
    {
        get => RenderModule.Current.AntiAliasing ?? StoredAntiAliasing();
        set
        {
            int samples = Samples(value);
            RenderModule.Current.AntiAliasing = samples;
            if (!Preferences.HasKey(AntiAliasingPreference) || Preferences.GetInt(AntiAliasingPreference) != samples)
            {
                Preferences.SetInt(AntiAliasingPreference, samples);
            }
        }
    }

    /// <summary>The sample count the last run asked for, which the window is made with.</summary>
    internal static int StoredAntiAliasing() => Samples(Preferences.GetInt(AntiAliasingPreference, 0));

    private static int Samples(int value) => value is 2 or 4 or 8 ? value : 0;
}
