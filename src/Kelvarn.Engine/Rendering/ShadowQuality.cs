namespace Kelvarn.Engine;

/// <summary>The quality setting's shadows: off, hard ones only (soft lights cast hard), or all.</summary>
public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
