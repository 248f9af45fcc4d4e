namespace Kelvarn.Engine;

/// <summary>Saves the window's frame as a PNG at the end of the current frame (where a window draws).</summary>
public static class ScreenCapture
{
    private static string? s_pending;

    public static void CaptureScreenshot(string path) => s_pending = System.IO.Path.GetFullPath(path);

    /// <summary>The path asked for this frame, once; null when none was.</summary>
    internal static string? TakePending()
    {
        var path = s_pending;
        s_pending = null;
        return path;
    }
}
