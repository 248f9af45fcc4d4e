namespace Kelvarn.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, after every camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Laid out on the screen like an overlay, then seen through its camera at <see cref="Canvas.PlaneDistance"/>,
    /// ordered by the camera's depth; an overlay while that camera is missing or disabled.
    /// </summary>
    ScreenSpaceCamera,

    /// <summary>Placed by its own transform in the world and drawn inside its camera's render (the main one when unset), depth-tested with the scene.</summary>
    WorldSpace,
}
