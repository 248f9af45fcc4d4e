using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Carries a HUD settings asset on a template, so that it loads by key like any other asset. A template made from
/// content gives the settings as text (<see cref="Source"/>, read by <see cref="HudSettingsText"/>) and its HUD fonts
/// as font components; a font without a dynamic font of its own draws with the engine's default font, since the
/// content ships its font files beside the program rather than as assets.
/// </summary>
public class HudSettingsHolder : Component
{
    [NonSerialized]
    public HudSettings Settings = new();

    public TextAsset? Source;

    public UIFont[] Fonts = [];

    private bool mRead;

    /// <summary>The settings: on first use read from <see cref="Source"/> with <see cref="Fonts"/>, when the template gives a source.</summary>
    public HudSettings Take()
    {
        if (mRead || Source == null)
        {
            return Settings;
        }
        mRead = true;
        Settings = HudSettingsText.Read(Source.Text, Source.Name);
        foreach (var font in Fonts)
        {
            if (font != null && font.dynamicFont == null)
            {
                font.dynamicFont = Font.Default;
            }
        }
        Settings.HudFonts = Fonts.Where(f => f != null).ToArray();
        return Settings;
    }
}
