namespace Kelvarn.Engine;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole design area stays visible.</summary>
    Expand,

    /// <summary>The design area fills the screen, cropping one side.</summary>
    Shrink,
}
