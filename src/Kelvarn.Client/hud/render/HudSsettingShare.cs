namespace Kelvarn.Game;

/// <summary>The HUD settings asset under a second name; nothing of its own.</summary>
public class HudSsettingShare : HudSettings
{
}
