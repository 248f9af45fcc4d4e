using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Owner of everything that depends on the distribution channel: the platform configuration, the channel key and
/// its flags, the one platform handler all SDK calls go through, the SDK login result and the reactions to the
/// SDK's callbacks. Main thread only.
/// </summary>
public partial class PlatformManager : KvSingleton<PlatformManager>, IPlatformService, IAppPlatform, ILoginPlatform
{
    public const string DEFAULT_CHANNEL_KEY = "publish";
    public const string DEFAULT_GS_CHANNEL_KEY = "publish_gs";
    public const string DEFAULT_GAT_CHANNEL_KEY = "publish_gat";
    public const string DEFAULT_BT_CHANNEL_KEY = "publish_bt";
    public const string DEFAULT_EXP_KEY = "exp_";
    public const string DEFAULT_DEFF_WINDOWS = "windows";
    public const string CHANNEL_KEY_QQ = "qq_windows";
    public const string CHANNEL_KEY_360 = "360_windows";
    public const string CHANNEL_KEY_FLASH = "flash_windows";
    public const string CHANNEL_KEY_YY = "yy_windows";
    public const string CHANNEL_KEY_IQiYi = "iqiyi_windows";

    // One SDK initialisation and one login result for the process, whichever instance asks.
    private static bool s_SDKInited;
    private static readonly U8LoginResult s_SdkLoginData = new();

    private PlatformInterface? mPlatformHandler;
    private string mChannelKey = string.Empty;
    private int mPlatformId = 1;
    private string mDeviceId = string.Empty;
    private ChannelData mChannelData;
    private string mSdkChannekKey = string.Empty;
    private string mAuditChannelKey = "audit";
    private string mAuditServerKey = PlatformSettings.AuditServerKey;
    private string mServerKey = string.Empty;
    private KeyValueConfig? mPlatformCfg;
    private Dictionary<string, JsonData?>? mForceUserIdDict;
    private GameObject? mProxyObject;

    public bool mFirstLogin;
    public JsonData customData = JsonData.NewObject();

    public bool IS_DEFAULT_CHANNEL { get; private set; }

    public bool IS_EXP_CHANNEL { get; private set; }

    public bool IS_360_CHANNEL { get; private set; }

    public bool IS_FLASH_CHANNEL { get; private set; }

    public bool IS_YY_CHANNEL { get; private set; }

    public bool IS_IQIYI_CHANNEL { get; private set; }

    /// <summary>The central server's base address.</summary>
    public string serverKey => mServerKey;

    /// <summary>The platform handler; null until <see cref="InitPlatformHandler"/>.</summary>
    public PlatformInterface? platformHandler => mPlatformHandler;

    /// <summary>The SDK reported its initialisation.</summary>
    public static bool mSDKInited
    {
        get => s_SDKInited;
        private set => s_SDKInited = value;
    }

    /// <summary>The shared login result itself (not a copy).</summary>
    internal static U8LoginResult mSdkLoginData => s_SdkLoginData;

    string IPlatformService.mChannelKey => mChannelKey;

    bool IPlatformService.mSDKInited => s_SDKInited;

    string IAppPlatform.mSdkChannekKey => mSdkChannekKey;

    string IAppPlatform.systemKey => mChannelData.systemKey ?? string.Empty;

    protected override void Init()
    {
        base.Init();
        if (GameObject.Find(SdkProxy.OBJECT_NAME) == null)
        {
            s_SDKInited = false;
            mProxyObject = new GameObject(SdkProxy.OBJECT_NAME);
            DontDestroyOnLoad(mProxyObject);
            mProxyObject.AddComponent<SdkProxy>();
        }
        EngineLog.MessageLogged += Application_logMessageReceived;
    }

    protected override void Loop() => base.Loop();

    protected override void Uninit()
    {
        mPlatformHandler = null;
        EngineLog.MessageLogged -= Application_logMessageReceived;
        base.Uninit();
    }

    public override void DoClean()
    {
        mFirstLogin = false;
        s_SDKInited = false;
        customData = JsonData.NewObject();
        try
        {
            Logout();
        }
        catch (NotImplementedException)
        {
            // A handler without an SDK (the desktop one on an SDK channel) has no logout; the teardown goes on.
            LogHelper.Warning("the platform handler has no SDK logout");
        }
        ResetSDKLoginData();
    }

    /// <summary>
    /// The Android handler where a Java side exists (the app, or a simulated channel SDK); else the desktop one,
    /// which answers locally.
    /// </summary>
    public void InitPlatformHandler()
    {
        var bridge = PlatformSettings.JavaBridge;
        mPlatformHandler = bridge != null ? new PlatformAndroid(bridge) : new PlatformDefault();
    }

    /// <summary>Reads the platform configuration: server and channel keys, audit keys, the channel flags and the language.</summary>
    public void PreLoad()
    {
        mPlatformCfg = LogManager.Instance.GetPlatFormCfg();
        mServerKey = mPlatformCfg.GetValue("serverKey");
        mChannelKey = mPlatformCfg.GetValue("channelKey");
        mPlatformId = ReadPlatformId(mPlatformCfg);
        mAuditChannelKey = mPlatformCfg.GetValue("auditChannelKey");
        mAuditServerKey = mPlatformCfg.GetValue("auditServerKey");
        if (string.IsNullOrEmpty(mChannelKey))
        {
            mChannelKey = DEFAULT_CHANNEL_KEY;
        }
        IS_DEFAULT_CHANNEL = Has(DEFAULT_CHANNEL_KEY);
        IS_EXP_CHANNEL = Has(DEFAULT_EXP_KEY);
        IS_360_CHANNEL = Has(CHANNEL_KEY_360);
        IS_FLASH_CHANNEL = Has(CHANNEL_KEY_FLASH);
        IS_YY_CHANNEL = Has(CHANNEL_KEY_YY);
        IS_IQIYI_CHANNEL = Has(CHANNEL_KEY_IQiYi);

        if (GetIsQQHall())
        {
            LauncherLink.Ensure();
        }

        var langId = LangVersionHelper.GetLangId();
        if (!string.IsNullOrEmpty(langId) && langId != "CN")
        {
            GlobalContext.langType = langId;
            if (IS_DEFAULT_CHANNEL)
            {
                var server = mPlatformCfg.GetValue("serverKey_" + langId);
                var channel = mPlatformCfg.GetValue("channelKey_" + langId);
                if (server.Length > 0 && channel.Length > 0)
                {
                    mServerKey = server;
                    mChannelKey = channel;
                }
            }
        }
    }

    // A platform id that is no integer must not end the start-up chain: it reads as unknown.
    private static int ReadPlatformId(KeyValueConfig cfg)
    {
        try
        {
            return cfg.GetInt("platformId", -1);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            LogHelper.Warning("platformId is no integer: " + cfg.GetValue("platformId"));
            return -1;
        }
    }

    public void InitSdk()
    {
        LogHelper.Info("InitSDK-------------------------");
        var data = new U8InitData();
        if (Application.IsMobilePlatform)
        {
            data.isAudit = GlobalContext.isSubmitMode;
            data.reportUrl = EngineObject.Alive(GlobalContext.appMgr)?.customUrl ?? string.Empty;
            data.channelKey = mChannelKey;
            data.deviceId = SystemInfo.DeviceUniqueIdentifier;
            data.extras = string.Empty;
        }
        Handler.Init(data);
    }

    /// <summary>Adopts the SDK's channel key, splits the channel key, reads the device id and the mobile and debug switches.</summary>
    public void DoLoad()
    {
        if (mSdkChannekKey.Contains('_') && mSdkChannekKey.Split('_').Length == 3)
        {
            mPlatformCfg ??= LogManager.Instance.GetPlatFormCfg();
            mPlatformCfg.SetValue("channelKey", mSdkChannekKey);
            mChannelKey = mPlatformCfg.GetValue("channelKey");
        }

        if (IS_DEFAULT_CHANNEL || !mChannelKey.Contains('_'))
        {
            mChannelData.platformKey = mChannelKey;
        }
        else
        {
            var parts = mChannelKey.Split('_');
            if (parts.Length == 3)
            {
                mChannelData.platformKey = parts[0];
                mChannelData.systemKey = parts[1];
                mChannelData.platformName = parts[2];
            }
            else
            {
                LogHelper.Error("parse channel key failure.");
            }
        }

        mDeviceId = SystemInfo.DeviceUniqueIdentifier;
        var desktopRelease = Has(DEFAULT_DEFF_WINDOWS) && !IS_DEFAULT_CHANNEL;
        GlobalContext.isMobilePlatform = desktopRelease || Application.IsMobilePlatform;
        GlobalConstant.IS_DEBUG_MODE = ParamConfigHelper.GetInt("isDebugMode", GlobalContext.isMobilePlatform ? 0 : 1) == 1;
        if (!s_SdkLoginData.isSuc)
        {
            ResetSDKLoginData();
        }
    }

    /// <summary>Keeps the audit data's forced user ids by channel key; anything but a map under "forceUserId" clears them.</summary>
    public void SetAuditSpecialData(JsonData? data)
    {
        if (data is not { IsObject: true } || !data.ContainsKey("forceUserId"))
        {
            return;
        }
        var force = data["forceUserId"];
        mForceUserIdDict = force is { IsObject: true } ? force.Keys.ToDictionary(k => k, k => force[k], StringComparer.Ordinal) : null;
    }

    public void UpdateSDKParam(string content) => mPlatformHandler?.UpdateSDKParam(content);

    public string GetChannelKey() => mChannelKey;

    public int GetPlatformId() => mPlatformId;

    public string GetAuditChannelKey() => mAuditChannelKey;

    public string GetAuditServerKey() => mAuditServerKey;

    public string GetChannelSubKey() => mSdkChannekKey;

    public ChannelData GetChannelData() => mChannelData;

    public string GetPlatformInfo(string key) => mPlatformCfg?.GetValue(key) ?? string.Empty;

    /// <summary>A platform configuration value, from the log manager's configuration before <see cref="PreLoad"/>.</summary>
    public string GetAppParam(string key) => (mPlatformCfg ?? LogManager.Instance.GetPlatFormCfg()).GetValue(key);

    public bool IsDefaultChannel() => IS_DEFAULT_CHANNEL;

    public bool IsDefaultEXPChannel() => IS_EXP_CHANNEL;

    public bool GetIs360() => IS_360_CHANNEL;

    public bool GetIsFlash() => IS_FLASH_CHANNEL;

    public bool GetIsYY() => IS_YY_CHANNEL;

    public bool GetIsIqiyi() => IS_IQIYI_CHANNEL;

    public bool IsDefaultGSChannel() => Has(DEFAULT_GS_CHANNEL_KEY);

    public bool IsDefaultGATChannel() => Has(DEFAULT_GAT_CHANNEL_KEY);

    public bool IsDefaultBTChannel() => Has(DEFAULT_BT_CHANNEL_KEY);

    public bool IsWindowsChannel() => Has(DEFAULT_DEFF_WINDOWS);

    public bool GetIsQQHall() => Has(CHANNEL_KEY_QQ);

    public bool IsAuditServer() => EngineObject.Alive(GlobalContext.resMgr)?.LoadFromStreamingAssetsFirst ?? false;

    public bool IsInited() => s_SDKInited;

    public bool IsLogined() => s_SdkLoginData.isSuc;

    public bool IsSwitchAccount() => s_SdkLoginData.isSwitchAccount;

    public bool IsShowCenter() => s_SdkLoginData.isShowCenter;

    /// <summary>The engine's errors and exceptions go to the error reports; a report's own log lines are not fed back.</summary>
    public void Application_logMessageReceived(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            ReportMgr.LogMessageReceived(condition, stackTrace, type);
        }
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        s_SDKInited = false;
        s_SdkLoginData.Reset(string.Empty, 0, string.Empty);
        s_SdkLoginData.appKey = s_SdkLoginData.openKey = s_SdkLoginData.pipeName = s_SdkLoginData.pfkey = null;
        PlatformSettings.JavaBridge = null;
    }

    private bool Has(string part) => mChannelKey.Contains(part, StringComparison.Ordinal);
}
