using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>Where renderers stand on the screen, for the screenshot checks: pixels from the top-left corner.</summary>
internal static class ScreenRects
{
    /// <summary>Whether a screen point (as the camera gives it) is in front of the camera and inside the window.</summary>
    public static bool OnScreen(Vector3 p) => p.z > 0f && p.x >= 0f && p.y >= 0f && p.x < Screen.Width && p.y < Screen.Height;

    /// <summary>The screen rectangle round the renderers' world bounds; null without a renderer.</summary>
    public static (float X0, float Y0, float X1, float Y1)? Of(Camera camera, IEnumerable<Renderer> renderers) =>
        Of(camera, renderers.Select(r => r.Bounds));

    /// <summary>The screen rectangle round world boxes; null without one.</summary>
    public static (float X0, float Y0, float X1, float Y1)? Of(Camera camera, IEnumerable<Bounds> boxes)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var any = false;
        foreach (var b in boxes)
        {
            any = true;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.x : b.Max.x, (i & 2) == 0 ? b.Min.y : b.Max.y, (i & 4) == 0 ? b.Min.z : b.Max.z);
                var p = camera.WorldToScreenPoint(corner);
                x0 = MathF.Min(x0, p.x);
                x1 = MathF.Max(x1, p.x);
                y0 = MathF.Min(y0, Screen.Height - p.y);
                y1 = MathF.Max(y1, Screen.Height - p.y);
            }
        }
        return any ? (x0, y0, x1, y1) : null;
    }
}
