using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Carries a HUD settings asset on a template, so that it loads by key like any other asset.</summary>
public class HudSettingsHolder : Component
{
    public HudSettings Settings = new();
}
