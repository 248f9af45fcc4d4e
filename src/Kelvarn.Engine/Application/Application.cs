using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Kelvarn.Engine;

/// <summary>
/// The running application: platform, folders, command line, quit handling and the pause, focus and low-memory
/// notices, plus the stored device settings (sleep time-out, orientation). Hosts call <see cref="Configure"/> first.
/// </summary>
public static class Application
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int SleepTimeoutNeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own setting.</summary>
    public const int SleepTimeoutSystemSetting = -2;

    private static ApplicationState S => EngineWorld.Current.Application;

    /// <summary>
    /// Asked before quitting; any handler returning false cancels the quit. Raised by <see cref="Quit"/> and by the
    /// host when the window is closed.
    /// </summary>
    public static event Func<bool>? QuitRequested
    {
        add => S.QuitRequested += value;
        remove => S.QuitRequested -= value;
    }

    /// <summary>Raised once when a quit was accepted, before the host stops.</summary>
    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    /// <summary>Raised with true when the application is paused (sent to the background) and false on resume.</summary>
    public static event Action<bool>? Paused
    {
        add => S.Paused += value;
        remove => S.Paused -= value;
    }

    /// <summary>Raised with the new focus state.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => S.FocusChanged += value;
        remove => S.FocusChanged -= value;
    }

    /// <summary>Raised when the system reports low memory.</summary>
    public static event Action? LowMemory
    {
        add => S.LowMemory += value;
        remove => S.LowMemory -= value;
    }

    public static RuntimePlatform Platform => S.Platform;

    /// <summary>True for the Linux, Windows and macOS players: everywhere the desktop build runs.</summary>
    public static bool IsDesktopPlayer => S.Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    public static bool IsEditor => S.Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsMobilePlatform => S.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string ProductName
    {
        get => S.ProductName;
        private set => S.ProductName = value;
    }

    public static string CompanyName
    {
        get => S.CompanyName;
        private set => S.CompanyName = value;
    }

    public static string Identifier
    {
        get => S.Identifier;
        private set => S.Identifier = value;
    }

    public static string Version
    {
        get => S.Version;
        private set => S.Version = value;
    }

    /// <summary>The folder every other folder lies under (forward slashes, no trailing slash).</summary>
    public static string RootFolder => S.Root;

    /// <summary>The program's data folder (read-only content).</summary>
    public static string DataPath => S.Root + "/Data";

    /// <summary>Content shipped with the program, read as plain files.</summary>
    public static string StreamingAssetsPath => S.Root + "/Data/StreamingAssets";

    /// <summary>Writable folder that survives restarts (created on configure).</summary>
    public static string PersistentDataPath => S.Root + "/PersistentData";

    /// <summary>Writable folder the program may lose between runs (created on configure).</summary>
    public static string TemporaryCachePath => S.CacheFolder ?? S.Root + "/Cache";

    /// <summary>The command line, program name first.</summary>
    public static string[] GetCommandLineArgs() => (string[])S.CommandLine.Clone();

    public static bool IsQuitting => S.IsQuitting;

    /// <summary>Exit code given to the accepted <see cref="Quit"/>.</summary>
    public static int ExitCode
    {
        get => S.ExitCode;
        private set => S.ExitCode = value;
    }

    public static bool IsPaused
    {
        get => S.IsPaused;
        private set => S.IsPaused = value;
    }

    public static bool IsFocused
    {
        get => S.IsFocused;
        private set => S.IsFocused = value;
    }

    /// <summary>Frames per second the host aims for (-1: the platform default); the same value as <see cref="Time.TargetFrameRate"/>.</summary>
    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    /// <summary>Keep running frames while the window has no focus (desktop hosts always do).</summary>
    public static bool RunInBackground
    {
        get => S.RunInBackground;
        set => S.RunInBackground = value;
    }

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="SleepTimeoutNeverSleep"/> / <see cref="SleepTimeoutSystemSetting"/>. Stored only.</summary>
    public static int SleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }

    /// <summary>Requested orientation. Stored only.</summary>
    public static ScreenOrientation Orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static bool AutorotateToPortrait
    {
        get => S.AutorotateToPortrait;
        set => S.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => S.AutorotateToPortraitUpsideDown;
        set => S.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => S.AutorotateToLandscapeLeft;
        set => S.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => S.AutorotateToLandscapeRight;
        set => S.AutorotateToLandscapeRight = value;
    }

    /// <summary>Priority of background loading work.</summary>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => S.BackgroundLoadingPriority;
        set => S.BackgroundLoadingPriority = value;
    }

    /// <summary>
    /// The device's internet reachability. Detected from the network interfaces unless set; setting it overrides the
    /// detection until <see cref="ResetInternetReachability"/>.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get => S.ReachabilityOverride ?? DetectReachability();
        set => S.ReachabilityOverride = value;
    }

    public static void ResetInternetReachability() => S.ReachabilityOverride = null;

    /// <summary>
    /// Opens web pages for <see cref="OpenUrl"/>; replace it where no browser should start (tests). Gets a checked
    /// absolute http or https address.
    /// </summary>
    public static Func<string, bool> UrlOpener
    {
        get => S.UrlOpener;
        set => S.UrlOpener = value ?? LaunchBrowser;
    }

    /// <summary>
    /// Sets the root folder, names, platform and command line, creates the writable folders and resets the quit,
    /// pause and focus state and the stored settings. Event subscriptions stay.
    /// </summary>
    public static void Configure(ApplicationOptions options) => Configure(options, options?.RootFolder, null);

    /// <summary>Hosts: the options with the host's own root and temporary folder.</summary>
    internal static void Configure(ApplicationOptions options, string? rootFolder, string? temporaryFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (S.Gate)
        {
            S.Root = NormalizeFolder(string.IsNullOrEmpty(rootFolder) ? AppContext.BaseDirectory : Path.GetFullPath(rootFolder));
            S.CacheFolder = string.IsNullOrEmpty(temporaryFolder) ? null : NormalizeFolder(Path.GetFullPath(temporaryFolder));
            S.Platform = options.Platform ?? DetectPlatform();
            S.CommandLine = options.CommandLine is null ? Environment.GetCommandLineArgs() : (string[])options.CommandLine.Clone();
            ProductName = options.ProductName;
            CompanyName = options.CompanyName;
            Identifier = options.Identifier;
            Version = options.Version;
            S.IsQuitting = false;
            ExitCode = 0;
            IsPaused = false;
            IsFocused = true;
            RunInBackground = true;
            SleepTimeout = SleepTimeoutSystemSetting;
            Orientation = ScreenOrientation.AutoRotation;
            AutorotateToPortrait = true;
            AutorotateToPortraitUpsideDown = true;
            AutorotateToLandscapeLeft = true;
            AutorotateToLandscapeRight = true;
            BackgroundLoadingPriority = LoadingPriority.Normal;
            S.ReachabilityOverride = null;
            S.UrlOpener = LaunchBrowser;
        }
        EnsureFolder(PersistentDataPath);
        EnsureFolder(TemporaryCachePath);
        Preferences.Reload();
        SystemInfo.Reset();
    }

    /// <summary>
    /// Asks to quit: every <see cref="QuitRequested"/> handler is asked and any false cancels. When accepted,
    /// <see cref="Quitting"/> is raised, the preferences are saved and the host stops after the current frame.
    /// Returns whether the quit was accepted (true again for a quit already under way).
    /// </summary>
    public static bool Quit(int exitCode = 0)
    {
        if (S.IsQuitting)
        {
            return true;
        }
        if (!GuardedCall.All(S.QuitRequested))
        {
            return false;
        }
        S.IsQuitting = true;
        ExitCode = exitCode;
        GuardedCall.Each(S.Quitting);
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        return true;
    }

    /// <summary>Called by hosts (and tests) when the application is paused or resumed; raises <see cref="Paused"/> on a change.</summary>
    public static void NotifyPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        GuardedCall.Each(S.Paused, paused);
    }

    /// <summary>Called by hosts (and tests) when the window gains or loses focus; raises <see cref="FocusChanged"/> on a change.</summary>
    public static void NotifyFocusChanged(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        GuardedCall.Each(S.FocusChanged, focused);
    }

    /// <summary>Called by hosts (and tests) when the system is low on memory.</summary>
    public static void NotifyLowMemory() => GuardedCall.Each(S.LowMemory);

    /// <summary>Sets the current thread's culture and UI culture by name ("en-US"); an unknown name is logged and changes nothing.</summary>
    public static bool SetThreadCulture(string name)
    {
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(name);
        }
        catch (Exception e) when (e is CultureNotFoundException or ArgumentException)
        {
            EngineLog.LogError("Unknown culture \"" + name + "\"");
            return false;
        }
        Thread.CurrentThread.CurrentCulture = culture;
        Thread.CurrentThread.CurrentUICulture = culture;
        return true;
    }

    /// <summary>
    /// Opens a web page in the system browser. Only absolute http and https addresses are accepted: anything else
    /// (files, other schemes, text that is no address) is refused with a logged error so that outside text cannot
    /// start programs or open local files.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebUrl(url, out var uri))
        {
            EngineLog.LogError("OpenUrl refused (only http and https addresses open): " + url);
            return false;
        }
        try
        {
            return S.UrlOpener(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return false;
        }
    }

    internal static bool IsWebUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    internal static bool LaunchBrowser(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            // The address goes as one argument, never through a shell.
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url);
        }
        using var process = Process.Start(info);
        return process != null;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    internal static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            return RuntimePlatform.WindowsPlayer;
        }
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
        {
            return RuntimePlatform.OSXPlayer;
        }
        return RuntimePlatform.LinuxPlayer;
    }

    internal static string NormalizeFolder(string folder)
    {
        var f = folder.Replace('\\', '/');
        while (f.Length > 1 && f.EndsWith('/'))
        {
            f = f[..^1];
        }
        return f;
    }

    private static void EnsureFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Cannot create folder " + folder + ": " + e.Message);
        }
    }
}
