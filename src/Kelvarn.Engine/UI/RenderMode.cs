namespace Kelvarn.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, after every camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn with its camera, ordered by the camera's depth; laid out on the screen like an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed by its own transform in the world and seen through its camera (the main one when unset), before the other canvases.</summary>
    WorldSpace,
}
