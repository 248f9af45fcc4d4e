using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The UI's fixed design size, the border that fills other screen shapes, and conversions between world, screen
/// and UI positions. Main thread only.
/// </summary>
public static class WindowHelper
{
    public const int DesignWidth = 1136;
    public const int DesignHeight = 640;
    public const float RitoCheckWidth = 1363.2f;

    private const float DesignAspect = 1.775f;
    private const float DesignInverseAspect = 0.5633803f;
    private const float OffScreenMargin = 200f;

    /// <summary>UI units added on the left and right; zero unless the screen is wider than the design.</summary>
    public static float BorderWidth;

    /// <summary>UI units added at the top and bottom; zero unless the screen is narrower than the design.</summary>
    public static float BorderHeight;

    public static float Left;
    public static float Right;
    public static float Top;
    public static float Bottom;

    /// <summary>The full UI size in UI units.</summary>
    public static int ViewportWidth;

    public static int ViewportHeight;

    /// <summary>Width of the scene's render texture over the screen width; 1 without a scene manager or texture.</summary>
    private static float ResolutionRatio() => EngineObject.Alive(GlobalContext.sceneManager)?.GetResolutionRatio() ?? 1f;

    /// <summary>Re-applies the screen size as a windowed resolution and recomputes the borders.</summary>
    public static void InitResolution()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        Screen.SetResolution(width, height, false);
        InitSceen();
        LogHelper.Info(string.Format("InitResolution width = {0} ,height = {1}", width, height));
    }

    /// <summary>Computes the borders, the on-screen bounds and the viewport from the screen size.</summary>
    public static void InitSceen()
    {
        float width = Screen.Width;
        float height = Screen.Height;
        var aspect = width / height;
        if (aspect > DesignAspect)
        {
            BorderHeight = 0f;
            BorderWidth = (aspect - DesignAspect) * DesignHeight * 0.5f;
        }
        else
        {
            BorderWidth = 0f;
            BorderHeight = (1f / aspect - DesignInverseAspect) * DesignWidth * 0.5f;
        }
        Left = -(width * 0.5f + OffScreenMargin);
        Right = width * 0.5f + OffScreenMargin;
        Top = height * 0.5f + OffScreenMargin;
        Bottom = -(height * 0.5f + OffScreenMargin);
        ViewportWidth = (int)MathF.Floor(BorderWidth * 2f + DesignWidth);
        ViewportHeight = (int)MathF.Floor(BorderHeight * 2f + DesignHeight);
    }

    public static void GetDesignSize(out float width, out float height)
    {
        width = DesignWidth;
        height = DesignHeight;
    }

    /// <summary>The design size with the borders on both sides.</summary>
    public static void GetFullScreenSize(out float width, out float height)
    {
        width = DesignWidth + 2f * BorderWidth;
        height = DesignHeight + 2f * BorderHeight;
    }

    /// <summary>The full-screen size widened to the aspect ratio of a source image, so the image covers it.</summary>
    public static void GetAspectFullScreenSize(float srcWidth, float srcHeight, out float width, out float height)
    {
        GetFullScreenSize(out var fullWidth, out var fullHeight);
        var a = srcWidth / srcHeight;
        var b = fullWidth / fullHeight;
        if (a > b)
        {
            width = fullWidth + (a - b) * DesignHeight * 0.5f * 2f;
            height = fullHeight;
        }
        else
        {
            width = fullWidth;
            height = fullHeight + (1f / a - 1f / b) * DesignWidth * 0.5f * 2f;
        }
    }

    /// <summary>A world position as a UI position relative to the screen centre; (0, 0) without a main camera.</summary>
    public static void WorldToUIPos(Vector3 world, out Vector2 ui, bool isNoScreen)
    {
        var camera = GlobalContext.mainCamera;
        if (!EngineObject.IsAlive(camera))
        {
            ui = Vector2.Zero;
            return;
        }
        var p = camera!.WorldToScreenPoint(world);
        if (!isNoScreen)
        {
            ConvertToScreenWindowPos(ref p);
        }
        ui = new Vector2((p.x / Screen.Width - 0.5f) * ViewportWidth, (p.y / Screen.Height - 0.5f) * ViewportHeight);
    }

    public static Vector2 WorldToUIPos(Vector3 world)
    {
        WorldToUIPos(world, out var ui, false);
        return ui;
    }

    /// <summary>Render-texture coordinates to window coordinates.</summary>
    public static void ConvertToScreenWindowPos(ref Vector3 screenPos)
    {
        var ratio = ResolutionRatio();
        if (ratio > 0f)
        {
            screenPos.x /= ratio;
            screenPos.y /= ratio;
        }
    }

    /// <summary>Window coordinates to render-texture coordinates, for a render texture smaller than the window.</summary>
    public static void ConvertToScreenRenderPos(ref Vector3 screenPos)
    {
        var ratio = ResolutionRatio();
        if (ratio > 0f && ratio < 1f)
        {
            screenPos.x *= ratio;
            screenPos.y *= ratio;
        }
    }

    /// <summary>Whether a world position is in front of the main camera and within the on-screen bounds.</summary>
    public static bool IsInScreen(Vector3 world)
    {
        var camera = GlobalContext.mainCamera;
        if (!EngineObject.IsAlive(camera))
        {
            return false;
        }
        var p = camera!.WorldToScreenPoint(world);
        ConvertToScreenWindowPos(ref p);
        var x = (p.x / Screen.Width - 0.5f) * ViewportWidth;
        var y = (p.y / Screen.Height - 0.5f) * ViewportHeight;
        return Left < x && x < Right && Bottom < y && y < Top && p.z > 0f;
    }

    /// <summary>Logs the hint and raises the global show-message event with it.</summary>
    public static void ShowHint(string text)
    {
        LogHelper.Info(text);
        EventDispatcher.Instance.Execute(KvEventType.OnShowMsg, new object[] { text });
    }

    /// <summary>Raises the global error-code event.</summary>
    public static void ShowError(int id) => EventDispatcher.Instance.Execute(KvEventType.OnErrorCode, (long)id);
}
