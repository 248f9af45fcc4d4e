using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Sends the start-up funnel, login and role events and the engine's error texts to the analytics SDK. Off on the
/// default channels, in audit builds and on the desktop players not marked for reporting; the funnel goes once per
/// device. Main thread only.
/// </summary>
public static partial class ReportMgr
{
    public const string DEFAULT_CHANNEL_KEY = "publish";
    public const string IS_OLD_DEVICE = "is_olddevice_report";
    public const string Is_User_Old = "user_sdk_{0}";

    /// <summary>Stored preferences that choose another analytics app id and address.</summary>
    public const string APP_ID_PREF = "kv_req_appid";
    public const string SERVER_URL_PREF = "kv_req_path";

    /// <summary>The channel-key mark of desktop players that report.</summary>
    public const string DESKTOP_REPORT_MARK = "windows_pc";

    private static readonly List<KeyValuePair<string, object?>> properties = new();

    public static bool isForbidReport;
    public static bool isOldDevice;
    public static bool isInited;
    public static bool isActived;
    public static bool isSDKInit;
    public static string TA_APP_ID = PlatformSettings.AnalyticsAppId;
    public static string TA_SERVER_URL = PlatformSettings.AnalyticsServerUrl;
    public static string mChannelKey = string.Empty;
    public static string mLangId = string.Empty;

    /// <summary>The analytics SDK; a null sink unless a build or a test installs one.</summary>
    public static IAnalyticsSdk sdk = new NullAnalyticsSdk();

    /// <summary>The running <see cref="OnInit"/> (completed when it has ended).</summary>
    public static Task initTask { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the SDK in the background; the caller does not wait. Failures are logged, never retried.</summary>
    public static void OnInit(bool enableLog) => initTask = InitRoutine(enableLog);

    private static async Task InitRoutine(bool enableLog)
    {
        if (isInited)
        {
            return;
        }
        isInited = true;
        var platform = Application.Platform;
        if (ForbiddenPlayer(platform))
        {
            isForbidReport = true;
            return;
        }
        try
        {
            await GetLangId();
            if (ForbiddenChannel(platform, mChannelKey))
            {
                isForbidReport = true;
                return;
            }
            isOldDevice = Preferences.GetInt(IS_OLD_DEVICE, 0) == 1;
            var appId = Preferences.GetString(APP_ID_PREF, string.Empty);
            TA_APP_ID = appId.Length > 0 ? appId : PlatformSettings.AnalyticsAppId;
            TA_SERVER_URL = ChooseServerUrl(Preferences.GetString(SERVER_URL_PREF, string.Empty));
            LogHelper.Info("analytics service: " + TA_SERVER_URL);
            sdk.Init(TA_APP_ID, TA_SERVER_URL);
            sdk.EnableLog(enableLog);
            if (EngineObject.IsAlive(GlobalContext.platformManager) && PlatformManager.mSDKInited)
            {
                OnInitSDK();
            }
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }

    /// <summary>The editors on macOS and Windows and the macOS player never report.</summary>
    internal static bool ForbiddenPlayer(RuntimePlatform platform) =>
        platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXPlayer;

    /// <summary>
    /// A Windows player reports only when the platform file's channel marks it so. The Linux player and editor have
    /// no rule of their own and report like the mobile players, unless the channel or the build forbids it.
    /// </summary>
    internal static bool ForbiddenChannel(RuntimePlatform platform, string platformFileChannel) =>
        platform == RuntimePlatform.WindowsPlayer && !platformFileChannel.Contains(DESKTOP_REPORT_MARK, StringComparison.Ordinal);

    // A stored address is outside input: it may only send the reports to https or to an address the deployment allows.
    private static string ChooseServerUrl(string stored)
    {
        if (stored.Length == 0)
        {
            return PlatformSettings.AnalyticsServerUrl;
        }
        var secure = Uri.TryCreate(stored, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;
        if (secure || PlatformSettings.AnalyticsUrlAllowList.Contains(stored, StringComparer.OrdinalIgnoreCase))
        {
            return stored;
        }
        LogHelper.Warning("analytics address of the stored preference is not used (not https): " + stored);
        return PlatformSettings.AnalyticsServerUrl;
    }

    public static bool IsForbidReport()
    {
        if (!isInited)
        {
            return true;
        }
        if (GlobalContext.isAuditMode || GlobalContext.isMD5AuditMode || isForbidReport)
        {
            return true;
        }
        if (GetChannelKey().Contains(DEFAULT_CHANNEL_KEY, StringComparison.Ordinal))
        {
            isForbidReport = true;
            return true;
        }
        return false;
    }

    /// <summary>The SDK's channel key when it gave one, else the configured one; "null" before the platform manager.</summary>
    public static string GetChannelKey()
    {
        var manager = EngineObject.Alive(GlobalContext.platformManager);
        if (manager == null)
        {
            return "null";
        }
        var sub = manager.GetChannelSubKey();
        return sub.Length > 0 ? sub : manager.GetChannelKey();
    }

    /// <summary>Reads region and channel key from the platform file (scrambled first, then plain).</summary>
    public static async Task<string> GetLangId()
    {
        var cfg = new KeyValueConfig();
        var json = await LoadPlatformJson(true) ?? await LoadPlatformJson(false);
        if (json == null)
        {
            LogHelper.Error("Can not load platform file.");
            return mLangId;
        }
        cfg.Merge(json);
        mLangId = cfg.GetValue("appRegion").ToUpperInvariant();
        mChannelKey = cfg.GetValue("channelKey");
        return mLangId;
    }

    public static Task<JsonNode?> LoadPlatformJson(bool isEncrypted) => LogManager.LoadPlatformJson(isEncrypted);

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        properties.Clear();
        isForbidReport = isOldDevice = isInited = isActived = isSDKInit = false;
        TA_APP_ID = PlatformSettings.AnalyticsAppId;
        TA_SERVER_URL = PlatformSettings.AnalyticsServerUrl;
        mChannelKey = mLangId = string.Empty;
        errorTrackTimeDic.Clear();
        s_InLogHook = false;
        sdk = new NullAnalyticsSdk();
        initTask = Task.CompletedTask;
    }
}
