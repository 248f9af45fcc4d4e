using System.Collections;
using System.Globalization;

namespace Kelvarn.Game;

/// <summary>
/// The shell's message-panel entry and the clock of the URL time stamps, both defaulting to the real owner so tests
/// can record panels and fix the time; tests call <see cref="Reset"/> afterwards. Also the small shell helpers
/// built on them.
/// </summary>
public static class AppSeams
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Shows a message panel (text, confirm action or none, stays after confirm, cancel action or none); the panel or null.</summary>
    public static Func<string, Action?, bool, Action?, object?> ShowMsgPanel = DefaultShowMsgPanel;

    /// <summary>Clock of the URL time stamps.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>Puts every member back to its real owner.</summary>
    public static void Reset()
    {
        ShowMsgPanel = DefaultShowMsgPanel;
        UtcNow = () => DateTime.UtcNow;
    }

    /// <summary>The URL with "?" (or "&amp;" when it already has a query) and the whole Unix seconds, halves to even.</summary>
    public static string GetUrlWithTimestamp(string url)
    {
        double seconds = (UtcNow() - Epoch).TotalSeconds;
        long stamp = (long)Math.Round(seconds, MidpointRounding.ToEven);
        return url + (url.Contains('?') ? "&" : "?") + stamp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A routine that shows a confirm-only panel with the tips and ends once the player confirmed.</summary>
    public static IEnumerator WaitForConfirm(string tips, Action? action)
    {
        bool confirmed = false;
        ShellServices.Panels.WaitForConfirm(tips, () =>
        {
            confirmed = true;
            action?.Invoke();
        });
        while (!confirmed)
        {
            yield return null;
        }
    }

    /// <summary>The channel key names a Windows channel.</summary>
    public static bool IsWindowsChannel() =>
        (ShellServices.Platform.mChannelKey ?? string.Empty).Contains("windows", StringComparison.Ordinal);

    private static object? DefaultShowMsgPanel(string text, Action? action, bool dontDestroy, Action? cancel) =>
        ShellServices.Panels.ShowMsgPanel(text, action, dontDestroy, cancel);
}
