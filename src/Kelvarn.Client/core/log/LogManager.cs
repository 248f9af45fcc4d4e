using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Turns every engine log message into a dated, levelled line and keeps the lines in the current
/// user's log file; also reads the platform configuration and sets up crash reporting.
/// </summary>
public partial class LogManager : KvSingleton<LogManager>
{
    /// <summary>Crash-report app id for iOS picked from the built-in regional table.</summary>
    public static string CRASH_APPID_IOS = string.Empty;

    /// <summary>Crash-report app id for Android picked from the built-in regional table.</summary>
    public string CRASH_APPID_ANDROID = string.Empty;

    /// <summary>The crash-report SDK; nothing is connected by default.</summary>
    public static ICrashReportSdk crashReportSdk = new NullCrashReportSdk();

    /// <summary>Crash reporting runs off mobile too (the local recording sink of the desktop run).</summary>
    public static bool crashReportOffMobile;

    private readonly Dictionary<string, string> mCrashAppidAndroidDic = new();
    private readonly Dictionary<string, string> mCrashAppidIOSDic = new();
    private bool mOpenCrash;
    private bool mIsInit;
    private bool mLogLoadAB;
    private int mABLoadLevel;
    private readonly List<KeyValuePair<string, int>> mABsLoadLevel = new();
    private readonly HashSet<string> mABsLoaded = new();
    private KvLogWriter? mResLogWriter;
    private string mCurUser = string.Empty;
    private ScheduleHandle? mFlushSchedule;

    /// <summary>Windows, macOS and Linux players and editors: logging on by default, logs next to the data folder.</summary>
    private static bool IsDesktop => Application.IsDesktopPlayer || Application.IsEditor;

    /// <summary>Android hands each file write to a worker; elsewhere writes run at once.</summary>
    internal static bool WritesOffMainThread => Application.Platform == RuntimePlatform.Android;

    /// <summary>The user whose log file is open.</summary>
    public string currentUser => mCurUser;

    protected override void Init()
    {
        base.Init();
        FillLevelNames();
        GlobalConstant.IS_SHOW_LOG = Preferences.GetInt(Setting.IS_SHOW_LOG, IsDesktop ? 1 : 0) == 1;
        LoadPlatFormCfg();
        mWriteLog = GlobalConstant.IS_SHOW_LOG;
        mLogLoadAB = Preferences.GetInt(Setting.IS_LOG_LOADING_AB, 0) == 1;
        if (mWriteLog)
        {
            EngineLog.MessageLogged += LogCallbackFunc;
        }
        if (mLogLoadAB)
        {
            mABLoadLevel = 0;
            mABsLoadLevel.Clear();
            mABsLoaded.Clear();
            mResLogWriter = new KvLogWriter("resources", true);
            GlobalContext.onLoadResourceAB += OnLoadResourcesAB;
            SceneLoader.SceneLoaded += OnSceneLoaded;
            Application.Quitting += WriteResLog;
        }
    }

    protected override void Uninit()
    {
        if (mOpenCrash)
        {
            crashReportSdk.UnregisterLogCallback(LogCallbackFunc);
        }
        if (mWriteLog)
        {
            EngineLog.MessageLogged -= LogCallbackFunc;
        }
        if (mLogLoadAB)
        {
            GlobalContext.onLoadResourceAB -= OnLoadResourcesAB;
            SceneLoader.SceneLoaded -= OnSceneLoaded;
            Application.Quitting -= WriteResLog;
        }
        base.Uninit();
    }

    /// <summary>The log folder: beside the data folder on desktop, in the persistent data folder elsewhere.</summary>
    internal static string GetLogFolder()
    {
        var folder = IsDesktop ? Application.DataPath + "/../Logs" : Application.PersistentDataPath + "/Logs";
        return Path.GetFullPath(folder);
    }

    private static string StreamingAssetsFolder() => Application.StreamingAssetsPath;

    /// <summary>Opens the log file of a new user; the pending lines of the previous user go into the previous file.</summary>
    public void InitLog(string? user)
    {
        user ??= string.Empty;
        if (user == mCurUser)
        {
            return;
        }
        mCurUser = user;
        crashReportSdk.SetUserId(user);
        if (mLogWriter != null)
        {
            Destroy();
        }
        if (mWriteLog)
        {
            mLogWriter = new KvLogWriter(user, false);
        }
        if (mLogLoadAB && mResLogWriter == null)
        {
            mResLogWriter = new KvLogWriter("resources", true);
        }
    }

    /// <summary>Writes the pending lines and closes both log files.</summary>
    public void Destroy()
    {
        if (mWriteLog)
        {
            WriteFile();
            mLogWriter?.Destroy();
            mLogWriter = null;
        }
        mResLogWriter?.Destroy();
        mResLogWriter = null;
    }

    /// <summary>Picks the default crash-report ids by region; on mobile, lines wait for the periodic flush.</summary>
    public void InitCrashAppID()
    {
        if (GlobalContext.isMobilePlatform)
        {
            mDelayWrite = true;
            mOpenCrash = true;
            if (mFlushSchedule == null && IsAlive(this))
            {
                mFlushSchedule = ScheduleRepeating(WriteFile, 5f, 30f);
            }
        }
        else if (crashReportOffMobile)
        {
            mOpenCrash = true;
        }
        mCrashAppidAndroidDic.Clear();
        mCrashAppidIOSDic.Clear();
        foreach (var (code, id) in GlobalConstant.CRASH_APPIDS_ANDROID)
        {
            mCrashAppidAndroidDic[code] = id;
        }
        foreach (var (code, id) in GlobalConstant.CRASH_APPIDS_IOS)
        {
            mCrashAppidIOSDic[code] = id;
        }
        var region = mPlatformCfg.GetValue("appRegion").ToUpperInvariant();
        CRASH_APPID_IOS = mCrashAppidIOSDic.TryGetValue(region, out var ios) ? ios : string.Empty;
        CRASH_APPID_ANDROID = mCrashAppidAndroidDic.TryGetValue(region, out var android) ? android : string.Empty;
    }

    /// <summary>Sets up crash reporting once, where it may run (mobile).</summary>
    public void InitCrashSDK()
    {
        if (!mOpenCrash || mIsInit)
        {
            return;
        }
        mIsInit = true;
        var sdk = crashReportSdk;
        sdk.SetDebugMode(false);
        var version = mPlatformCfg.GetValue("verInfo");
        sdk.SetDefaults(mPlatformCfg.GetValue("channelKey"), version.Length == 0 ? null : version, null, 0);
        sdk.SetAutoReportLevel(KvLogLevel.ERROR);
        sdk.SetQuitAfterReport(false);
        sdk.RegisterLogCallback(LogCallbackFunc);
        if (Application.Platform == RuntimePlatform.Android)
        {
            var id = mPlatformCfg.GetValue("crashAppIdAndroid");
            if (id.Length == 0)
            {
                LogHelper.Warning("crashAppIdAndroid not exist, use default crash id!");
                id = CRASH_APPID_ANDROID;
            }
            sdk.Init(id);
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            var id = mPlatformCfg.GetValue("crashAppIdIos");
            if (id.Length == 0)
            {
                LogHelper.Warning("crashAppIdIos not exist, use default crash id!");
                id = CRASH_APPID_IOS;
            }
            sdk.Init(id);
        }
        sdk.SetExtrasHandler(LogCallbackExtrasHandler);
    }

    /// <summary>The extra fields of every crash report.</summary>
    public Dictionary<string, string> LogCallbackExtrasHandler()
    {
        crashReportSdk.Log(LogType.Log, "extra handler");
        var version = ShellServices.Version;
        var connect = ConnectHelper.connectParams;
        return new Dictionary<string, string>
        {
            ["appVersion"] = version.GetCodeVersion().ToString(CultureInfo.InvariantCulture),
            ["resVersion"] = version.GetUseResVersion().ToString(CultureInfo.InvariantCulture),
            ["serverId"] = connect.serverId,
            ["rolename"] = connect.rolename,
            ["prof"] = connect.prof.ToString(CultureInfo.InvariantCulture),
            ["user"] = connect.user,
            ["sceneId"] = connect.sceneId.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Records the hero level at which a bundle was first loaded.</summary>
    public void OnLoadResourcesAB(string path)
    {
        if (!mABsLoaded.Add(path))
        {
            return;
        }
        var level = EngineObject.Alive(GlobalContext.sceneManager)?.GetHeroData()?.coreProp.GetIntProp(PropDefine.level, true);
        if (level is >= 1)
        {
            mABLoadLevel = level.Value;
            mABsLoadLevel.Add(new KeyValuePair<string, int>(path, level.Value));
            return;
        }
        var inGame = GlobalContext.currContextType == GlobalContext.ContextType.Game;
        mABsLoadLevel.Add(new KeyValuePair<string, int>(path, inGame ? mABLoadLevel : level ?? 0));
    }

    /// <summary>Rewrites the resource-load log whole.</summary>
    public void WriteResLog()
    {
        if (!mLogLoadAB || mResLogWriter == null)
        {
            return;
        }
        var builder = new System.Text.StringBuilder();
        foreach (var (path, level) in mABsLoadLevel)
        {
            builder.Append(path).Append(',').Append(level).Append('\n');
        }
        mResLogWriter.ClearLog();
        mResLogWriter.WriteLog(builder.ToString());
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => WriteResLog();
}
