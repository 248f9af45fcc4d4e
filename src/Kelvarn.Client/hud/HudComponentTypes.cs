using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The HUD components that templates may carry (the settings template and its fonts), registered for the template reader.</summary>
public static class HudComponentTypes
{
    public static void Register()
    {
        ComponentTypes.Register<HudSettingsHolder>();
        ComponentTypes.Register<UIFont>();
    }
}
