namespace Kelvarn.Engine;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels from the bottom-left) into the rectangle's local coordinates, on the
    /// rectangle's plane. Screen-space canvases live in screen pixels, so the camera is not needed for them.
    /// False when the rectangle's plane is edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        var m = rect.UpdatedLocalToWorld();
        var inverse = m.Inverse;
        Vector3 a, b;
        var worldSpace = UiTraversal.NearestCanvas(rect.Transform) is { IsWorldSpace: true };
        if (worldSpace && EngineObject.Alive(camera) is { } eye)
        {
            // A world-space rectangle: the camera's ray through the point meets its plane, in front of the camera.
            var ray = eye.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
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
