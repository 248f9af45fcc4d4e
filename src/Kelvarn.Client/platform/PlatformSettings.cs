namespace Kelvarn;

/// <summary>
/// Deployment settings of the platform services: addresses, ids and placeholder values a build is shipped with.
/// The values here are the defaults; a deployment sets its own before start-up.
/// </summary>
public static class PlatformSettings
{
    /// <summary>The audit server's address, used until the platform configuration names one.</summary>
    public static string AuditServerKey = string.Empty;

    /// <summary>The placeholder login sign of the default and experience channels (five digits).</summary>
    public static string DefaultLoginSign = "00000";

    /// <summary>The app store's web address, without a trailing '/'.</summary>
    public static string AppStoreUrl = string.Empty;

    /// <summary>The analytics app id (32 lower-case hexadecimal digits).</summary>
    public static string AnalyticsAppId = "00000000000000000000000000000000";

    /// <summary>The analytics service address.</summary>
    public static string AnalyticsServerUrl = string.Empty;

    /// <summary>Analytics addresses a stored preference may choose besides https ones (exact, case-insensitive).</summary>
    public static readonly List<string> AnalyticsUrlAllowList = new();

    /// <summary>The PC launcher's data-report service (scheme, host and port); no report without one.</summary>
    public static string LauncherReportHost = string.Empty;

    /// <summary>The game's app key at the PC launcher; signs the launcher login and is never logged.</summary>
    public static string LauncherGameAppKey = string.Empty;

    /// <summary>The launcher's user type, which becomes the channel id of the login.</summary>
    public static string LauncherUserType = "0";

    /// <summary>"0" when the launcher has no account centre, anything else when it has.</summary>
    public static string LauncherShowCenter = "0";

    /// <summary>"0" when the launcher cannot switch accounts, anything else when it can.</summary>
    public static string LauncherSwitchAccount = "0";

    /// <summary>The voice service's app key (16 letters and digits).</summary>
    public static string VoiceAppKey = "0000000000000000";

    /// <summary>The voice SDK; none on desktop builds, where voice stays closed.</summary>
    public static IVoiceContext? VoiceSdk;

    /// <summary>A Java side to reach the channel SDK through; none on desktop builds.</summary>
    public static IJavaBridge? JavaBridge;
}
