/*
 * Holds the per-world values that the static Application class reaches through
 * EngineWorld.Current. The initial values match what Application.Configure sets from default
 * options, so a world has usable settings before it is configured. Configure overwrites those
 * values but leaves the event delegates alone, so subscribers stay.
 */
namespace Kelvarn.Engine;

/// <summary>The application state of one world: folders, names, platform, quit, pause and focus, stored device settings.</summary>
internal sealed class ApplicationState
{
    /// <summary>
    /// Held by Application.Configure while it replaces folders, names and settings; creating
    /// folders and reloading preferences happen after its release.
    /// </summary>
    public readonly object Gate = new();

    public string Root = Application.NormalizeFolder(AppContext.BaseDirectory);

    /// <summary>
    /// Null makes TemporaryCachePath fall back to "/Cache" under Root.
    /// </summary>
    public string? CacheFolder;

    public RuntimePlatform Platform = Application.DetectPlatform();

    public string[] CommandLine = Environment.GetCommandLineArgs();

    /// <summary>
    /// Null means reachability is detected on each read.
    /// </summary>
    public NetworkReachability? ReachabilityOverride;

    public Func<string, bool> UrlOpener = Application.LaunchBrowser;

    /// <summary>
    /// Once true, Application.Quit returns true without asking the handlers again.
    /// </summary>
    public bool IsQuitting;

    public Func<bool>? QuitRequested;

    public Action? Quitting;

    public Action<bool>? Paused;

    public Action<bool>? FocusChanged;

    public Action? LowMemory;

    public string ProductName { get; set; } = "Kelvarn";

    public string CompanyName { get; set; } = "Kelvarn";

    public string Identifier { get; set; } = "com.kelvarn.client";

    public string Version { get; set; } = "1.0.0";

    public int ExitCode { get; set; }

    public bool IsPaused { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool RunInBackground { get; set; } = true;

    public int SleepTimeout { get; set; } = Application.SleepTimeoutSystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>The per-install device id, read from the persistent-data folder on first use.</summary>
    public string? DeviceId;
}
