/*
 * Turns a scene's text settings into fog and ambient values on RenderSettings, which passes them
 * to the current world's render module. Apply chooses a case by key, and the Try parsers run
 * inside the case guards, so a setter is reached only with a value that parsed in full. Settings
 * missing from the dictionary keep whatever the world already had.
 */
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>
/// A scene file's ambient and fog settings ("ambient": "r,g,b,a"; "fog": "off", "linear", "exponential" or
/// "exponentialSquared"; "fogColor", "fogStart", "fogEnd", "fogDensity"), applied when it loads as the active scene.
/// A value that cannot be read is warned of and leaves that setting as it was.
/// </summary>
internal static class SceneLighting
{
    /// <summary>
    /// A key outside the six handled here matches no case and is skipped without a warning.
    /// </summary>
    public static void Apply(IReadOnlyDictionary<string, string> settings, string scene)
    {
        foreach (var (key, value) in settings)
        {
            switch (key)
            {
                case "ambient" when TryColor(value, out var ambient):
                    RenderSettings.AmbientLight = ambient;
                    break;
                case "fogColor" when TryColor(value, out var fogColor):
                    RenderSettings.FogColor = fogColor;
                    break;
                case "fog" when TryFog(value, out var on, out var mode):
                    RenderSettings.Fog = on;
                    // For "off", TryFog still reports Linear as a filler, so writing the mode here
                    // would overwrite the current one.
                    if (on)
                    {
                        RenderSettings.FogMode = mode;
                    }
                    break;
                case "fogStart" when TryNumber(value, out var start):
                    RenderSettings.FogStartDistance = start;
                    break;
                case "fogEnd" when TryNumber(value, out var end):
                    RenderSettings.FogEndDistance = end;
                    break;
                case "fogDensity" when TryNumber(value, out var density) && density >= 0f:
                    RenderSettings.FogDensity = density;
                    break;
                // Reached when a guard above has failed, so it must stay below them: fogDensity
                // "-0.5" parses, fails the >= 0 test and is warned of here.
                case "ambient" or "fogColor" or "fog" or "fogStart" or "fogEnd" or "fogDensity":
                    EngineLog.LogWarning("Scene " + scene + ": setting \"" + key + "\" has an unreadable value \"" + value + "\"; left as it was");
                    break;
            }
        }
    }

    /// <summary>
    /// Invariant culture makes "0.5" read the same under every system locale; the finite test turns
    /// away "NaN" and "Infinity".
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryColor(string text, out Color color)
    {
        color = default;
        var parts = text.Split(',');
        if (parts.Length is not (3 or 4))
        {
            return false;
        }
        var c = new float[4];
        // Alpha stays 1 when the text has three parts.
        c[3] = 1f;
        for (var i = 0; i < parts.Length; i++)
        {
            // Components have no upper limit: "2, 1, 0.5" gives (2, 1, 0.5, 1), while "1,,0" fails
            // on its empty part.
            if (!TryNumber(parts[i].Trim(), out c[i]) || c[i] < 0f)
            {
                return false;
            }
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// Ignores case, and also takes "on" for linear and the short forms "exp" and "exp2".
    /// </summary>
    private static bool TryFog(string text, out bool on, out FogMode mode)
    {
        on = true;
        mode = FogMode.Linear;
        switch (text.ToLowerInvariant())
        {
            case "off":
                on = false;
                return true;
            case "on" or "linear":
                return true;
            case "exponential" or "exp":
                mode = FogMode.Exponential;
                return true;
            case "exponentialsquared" or "exp2":
                mode = FogMode.ExponentialSquared;
                return true;
            default:
                return false;
        }
    }
}
