namespace Kelvarn.Engine;

/// <summary>Components on a camera's object that take part in its drawing.</summary>
public interface ICameraRenderHandler
{
    /// <summary>Before the camera clears and draws, after its culling groups were updated.</summary>
    void OnBeforeCameraRender(Camera camera);

    /// <summary>
    /// After the camera's opaque, transparent and line drawing, once its target is let go (a blit without a target
    /// goes to the screen), before its image passes; it may render other cameras.
    /// </summary>
    void OnAfterCameraRender(Camera camera);
}
