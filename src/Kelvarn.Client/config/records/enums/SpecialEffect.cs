namespace Kelvarn.Config;

/// <summary>Screen and material effects a hit or buff can ask for.</summary>
public enum SpecialEffect
{
    None = 0,
    BehitColor = 1,
    WhiteScreen = 4,
    RadialBlur = 5,
    ShakeCamera = 7,
    Fade = 8,
    Tint = 9,
    UIPlayer = 10,
}
