namespace Kelvarn.Game;

/// <summary>The HUD settings asset: number animations, title and bubble attributes and the HUD fonts.</summary>
public class HudSettings
{
    public HudAnimAttibute[] HudAnims = [];
    public HudTitleAttribute[] HudTitles = [];
    public HudTitleAttribute[] HudTalks = [];
    public UIFont[] HudFonts = [];
}
