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

    /// <summary>A Java side to reach the channel SDK through; none on desktop builds.</summary>
    public static IJavaBridge? JavaBridge;
}
