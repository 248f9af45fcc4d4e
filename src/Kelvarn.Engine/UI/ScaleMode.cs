namespace Kelvarn.Engine;

public enum ScaleMode
{
    /// <summary>The canvas keeps <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales with the screen against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
