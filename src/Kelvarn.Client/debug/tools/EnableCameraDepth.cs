using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Placed on a camera's object by a scene author: from its start the camera renders a depth texture its shaders read.</summary>
public sealed class EnableCameraDepth : Behaviour
{
    protected override void OnStarted()
    {
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.DepthTextureMode |= DepthTextureMode.Depth;
        }
    }
}
