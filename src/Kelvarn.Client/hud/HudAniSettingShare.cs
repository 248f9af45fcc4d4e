namespace Kelvarn.Game;

/// <summary>The HUD setting manager under a second name; nothing of its own.</summary>
public class HudAniSettingShare : HudSetting
{
}
