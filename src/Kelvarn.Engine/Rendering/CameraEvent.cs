namespace Kelvarn.Engine;

/// <summary>Points in a camera's drawing where attached command buffers run.</summary>
public enum CameraEvent
{
    BeforeOpaque,
    AfterOpaque,
    BeforeTransparent,
    AfterTransparent,
    AfterEverything,
}
