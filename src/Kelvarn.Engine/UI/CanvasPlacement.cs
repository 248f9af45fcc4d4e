namespace Kelvarn.Engine;

/// <summary>
/// Where a camera-mode canvas is seen: its layout stays in screen pixels (what the client's windows measure), and
/// drawing and hits place that pixel rectangle at the plane distance in front of its camera, filling the camera's
/// view. Through an orthographic camera this gives back the pixel picture; through a perspective one, elements
/// moved along z or turned show in depth.
/// </summary>
internal static class CanvasPlacement
{
    /// <summary>The camera a canvas is seen through when it is in camera mode and that camera can draw; null otherwise (drawn as an overlay).</summary>
    public static Camera? CameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode != RenderMode.ScreenSpaceCamera)
        {
            return null;
        }
        var camera = root.WorldCamera;
        return camera is not null && EngineObject.IsAlive(camera) && camera.IsActiveAndEnabled ? camera : null;
    }

    /// <summary>A camera-mode canvas whose camera renders into a texture: drawn inside that camera's render, not on the screen.</summary>
    public static bool DrawsIntoTexture(Canvas canvas) => CameraOf(canvas) is { } camera && EngineObject.IsAlive(camera.TargetTexture);

    /// <summary>Canvas pixel space (the layout's world coordinates) to the world, on the plane in front of <paramref name="camera"/>.</summary>
    public static Matrix4x4 CanvasToWorld(Canvas canvas, Camera camera)
    {
        var root = canvas.RootCanvas;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var d = root.PlaneDistance;
        // Corners of the view at distance d, from the inverse projection: any projection, overridden ones included.
        var inverse = camera.ProjectionMatrix.Inverse;
        var origin = OnPlane(inverse, -1f, -1f, d);
        var right = (OnPlane(inverse, 1f, -1f, d) - origin) / w;
        var up = (OnPlane(inverse, -1f, 1f, d) - origin) / h;
        // Canvas z runs away from the camera (view -z), at the same scale as y.
        var away = new Vector3(0f, 0f, -up.Magnitude);
        var view = Matrix4x4.Identity;
        view.m00 = right.x; view.m10 = right.y; view.m20 = right.z;
        view.m01 = up.x; view.m11 = up.y; view.m21 = up.z;
        view.m02 = away.x; view.m12 = away.y; view.m22 = away.z;
        view.m03 = origin.x; view.m13 = origin.y; view.m23 = origin.z;
        return camera.CameraToWorldMatrix * view;
    }

    /// <summary>World to screen pixels (from the bottom-left) through a camera, perspective divide included.</summary>
    public static Matrix4x4 ScreenFromWorld(Camera camera)
    {
        var toPixels = Matrix4x4.Translate(new Vector3(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f, 0f))
            * Matrix4x4.Scale(new Vector3(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f, 1f));
        return toPixels * camera.ProjectionMatrix * camera.WorldToCameraMatrix;
    }

    /// <summary>Canvas pixel space to screen pixels: identity for overlays, through the camera for camera-mode canvases.</summary>
    public static Matrix4x4 ScreenFromCanvas(Canvas canvas, out Camera? camera)
    {
        camera = CameraOf(canvas);
        return camera is null ? Matrix4x4.Identity : ScreenFromWorld(camera) * CanvasToWorld(canvas, camera);
    }

    /// <summary>The view-space point at distance <paramref name="distance"/> in front of the camera seen at a clip-space x, y.</summary>
    private static Vector3 OnPlane(Matrix4x4 inverseProjection, float x, float y, float distance)
    {
        var near = inverseProjection.MultiplyPoint(new Vector3(x, y, -1f));
        var far = inverseProjection.MultiplyPoint(new Vector3(x, y, 1f));
        var dz = far.z - near.z;
        var t = MathF.Abs(dz) < 1e-12f ? 0f : (-distance - near.z) / dz;
        return near + (far - near) * t;
    }
}
