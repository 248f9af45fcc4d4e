namespace Kelvarn.Engine;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels from the bottom-left) into the rectangle's local coordinates, on the
    /// rectangle's plane. Overlay canvases live in screen pixels, so the camera is not needed for them; world-space
    /// and camera-mode canvases are met by the camera's ray through the point, in front of the camera.
    /// False when the rectangle's plane is edge-on to the screen or behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        var m = rect.UpdatedLocalToWorld();
        var canvas = UiTraversal.NearestCanvas(rect.Transform);
        var eye = EngineObject.Alive(camera);
        Camera? placed = null;
        if (eye is not null && canvas is { IsWorldSpace: false })
        {
            placed = CanvasPlacement.CameraOf(canvas);
        }
        Vector3 a, b;
        if (eye is not null && (placed is not null || canvas is { IsWorldSpace: true }))
        {
            // The camera's ray through the point, in the rectangle's space: a camera canvas is seen through its own camera.
            var inverse = placed is null ? m.Inverse : (CanvasPlacement.CanvasToWorld(canvas!, placed) * m).Inverse;
            var ray = (placed ?? eye).ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
            a = inverse.MultiplyPoint3x4(ray.origin);
            b = inverse.MultiplyPoint3x4(ray.origin + ray.direction);
            var along = b.z - a.z;
            if (MathF.Abs(along) < 1e-9f || -a.z / along < 0f)
            {
                return false;
            }
        }
        else
        {
            // Intersect the line through the screen point along z with the rectangle's plane z = 0 in local space.
            var inverse = m.Inverse;
            a = inverse.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0f));
            b = inverse.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 1f));
        }
        var dz = b.z - a.z;
        if (MathF.Abs(dz) < 1e-9f)
        {
            if (MathF.Abs(a.z) > 1e-4f)
            {
                return false;
            }
            localPoint = new Vector2(a.x, a.y);
            return true;
        }
        var t = -a.z / dz;
        localPoint = new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            return false;
        }
        var r = rect.Rect;
        return local.x >= r.XMin && local.x <= r.XMax && local.y >= r.YMin && local.y <= r.YMax;
    }

    /// <summary>A world point in screen pixels: through the camera when given, else as a screen-space canvas point.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null || !EngineObject.IsAlive(camera))
        {
            return new Vector2(worldPoint.x, worldPoint.y);
        }
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.x, p.y);
    }
}
