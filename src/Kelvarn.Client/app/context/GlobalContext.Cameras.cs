using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>The UI camera, found again by the scene manager after every scene change.</summary>
    public static Camera? mUiCamera;

    /// <summary>The application manager's main camera when it exists, else the engine's.</summary>
    public static Camera? mainCamera => EngineObject.IsAlive(appMgr) ? appMgr!.mainCamera : Camera.Main;

    /// <summary>The main camera (the story mode's chunk-load camera arrives with the scene manager); a disabled camera reads as none.</summary>
    public static Camera? viewCamera
    {
        get
        {
            var camera = mainCamera;
            return camera != null && camera.Enabled ? camera : null;
        }
    }
}
