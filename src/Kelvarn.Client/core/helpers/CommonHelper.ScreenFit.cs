/*
 * Resizes UI elements against either the loading background or the screen size that WindowHelper
 * reports, and leaves everything unchanged when the given element is not alive.
 */
using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Scales the element uniformly until it covers the loading background "bg", centred on its parent.</summary>
    public static void SetSameRateScreenBg(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return;
        }
        // Each lookup passes through Alive, so a missing camera, child or component ends as null
        // and the element keeps its size.
        var bg = EngineObject.Alive(EngineObject.Alive(GetLoadingUICameraGO())?.Transform.Find("bg"))?.GameObject.GetComponent<RectTransform>();
        if (!EngineObject.IsAlive(bg))
        {
            return;
        }
        var background = bg!.Size;
        var size = rect!.Size;
        // The larger ratio makes both sides reach the background: 1000x1000 over 1920x1080 gives
        // max(1.92, 1.08) = 1.92, so 1920x1920 with the excess height overhanging.
        var scale = MathF.Max(background.x / size.x, background.y / size.y);
        rect.Size = new Vector2(size.x * scale, size.y * scale);
        rect.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Full-screen width by the design height.</summary>
    public static void SetSizeFitScreen(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return;
        }
        WindowHelper.GetFullScreenSize(out var width, out _);
        rect!.Size = new Vector2(width, WindowHelper.DesignHeight);
    }

    /// <summary>The full-screen size.</summary>
    public static void SetSizeFullScreen(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return;
        }
        WindowHelper.GetFullScreenSize(out var width, out var height);
        rect!.Size = new Vector2(width, height);
    }
}
