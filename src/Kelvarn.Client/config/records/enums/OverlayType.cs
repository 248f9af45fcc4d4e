namespace Kelvarn.Config;

/// <summary>How a buff stacks.</summary>
public enum OverlayType
{
    LAYER = 1,
    TIME = 2,
}
