namespace Kelvarn.Engine;

/// <summary>Components on a camera's object that take part in its drawing.</summary>
public interface ICameraRenderHandler
{
    /// <summary>Before the camera clears and draws, after its culling groups were updated.</summary>
    void OnBeforeCameraRender(Camera camera);

    /// <summary>After the camera's opaque, transparent and line drawing, before its image passes.</summary>
    void OnAfterCameraRender(Camera camera);
}
