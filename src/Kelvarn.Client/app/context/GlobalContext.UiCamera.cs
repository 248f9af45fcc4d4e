using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    public const string UiCameraName = "UICamera";

    // Above the scene cameras, below the loading screens' camera, so start-up and reconnect panels stay on top.
    private const float UiCameraDepth = 10f;

    /// <summary>
    /// The game UI's camera "UICamera", made once for the game and kept over scene changes: an orthographic camera
    /// that draws no scene objects and only clears depth; the HUD attaches its draws to it. The scene hub finds it
    /// by name after every scene change. A camera object that already exists is kept as it is.
    /// </summary>
    private static void EnsureUiCamera()
    {
        var go = FindOrCreatePersistent(UiCameraName);
        if (go.GetComponent<Camera>() != null)
        {
            return;
        }
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.Depth = UiCameraDepth;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 0;
    }
}
