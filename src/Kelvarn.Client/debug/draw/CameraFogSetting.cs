using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Switches the global fog for the one camera it sits on, restoring it after that camera rendered.</summary>
public sealed class CameraFogSetting : Behaviour, ICameraRenderHandler
{
    public bool enbleFog = true;
    private bool mbFogSetting;

    public void OnBeforeCameraRender(Camera camera)
    {
        mbFogSetting = RenderSettings.Fog;
        RenderSettings.Fog = enbleFog;
    }

    public void OnAfterCameraRender(Camera camera) => RenderSettings.Fog = mbFogSetting;
}
