using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The scripts' facade for services not tied to one entity. This part: the login and enter-game flows, connection
/// parameters, relogin and restart, modes, clocks, logging and the saved server list. Each member forwards
/// to one service and adds at most a check or a default.
/// </summary>
public static partial class KvLuaHelper
{
    private const long EPOCH_TICKS = 621355968000000000L;

    // ---- flows ----

    public static void DoSchemeLoginGame()
    {
        var platform = ShellServices.Platform;
        if (GlobalConstant.IS_NETWORK && !platform.IS_DEFAULT_CHANNEL && !platform.IS_EXP_CHANNEL && !platform.IsLogined())
        {
            LogHelper.Warning("sdk login failure...");
            AppMgr.Instance.Relogin(false);
            return;
        }
        GlobalConstant.CUR_LOAD_TYPE = CurLoadType.CreatePlayer;
        var res = ResLoaderMgr.Instance;
        res.preDownLoadType = FileType.ESSGAME;
        res.subPackageType = FileType.CREATEPLAYER;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "LoginGame" });
    }

    public static void DoSchemeEnterGame()
    {
        if (GlobalConstant.IS_NETWORK && !NetworkManager.Instance.IsConnected())
        {
            LogHelper.Warning("connect server failure...");
            AppMgr.Instance.Relogin(true);
            return;
        }
        GlobalConstant.CUR_LOAD_TYPE = CurLoadType.InGame;
        ResLoaderMgr.Instance.subPackageType = FileType.ESSGAME;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "EnterGame" });
    }

    public static void DoSchemeChangeScene(int sceneId, float x, float y, float z, int type, int line) =>
        EngineObject.Alive(GlobalContext.flowManager)?.ChangeScene(sceneId, KvLuaWrapper.FinitePoint(nameof(DoSchemeChangeScene), x, y, z), type, 0, line);

    public static void Relogin() => AppMgr.Instance.Relogin(true);

    /// <summary>One frame later, a relogin with reset; nothing without the routine host.</summary>
    public static void ReStart() => KvCoroutine.Execute(RestartRoutine());

    private static IEnumerator RestartRoutine()
    {
        yield return null;
        AppMgr.Instance.Restart();
    }

    public static void Reconnect() => AppMgr.Instance.Reconnect();

    public static void Disconnect()
    {
        if (EngineObject.IsAlive(GlobalContext.networkManager))
        {
            GlobalContext.networkManager!.Disconnect();
        }
    }

    // ---- connection parameters ----

    /// <summary>Takes the scripts' record whole (on SDK channels with the SDK's user id), then starts the per-user log.</summary>
    public static void SetConnectParam(ConnectParams? param)
    {
        if (param is null)
        {
            throw new ArgumentNullException(nameof(param));
        }
        ConnectHelper.connectParams = Copy(param);
        var platform = ShellServices.Platform;
        if (!platform.IS_DEFAULT_CHANNEL && !platform.IS_EXP_CHANNEL)
        {
            ConnectHelper.connectParams.user = platform.GenUserId();
        }
        LogManager.Instance.InitLog(ConnectHelper.connectParams.user);
    }

    /// <summary>A copy: changing it does not change the client's record until it is set back.</summary>
    public static ConnectParams GetConnectParam() => Copy(ConnectHelper.connectParams);

    private static ConnectParams Copy(ConnectParams p) => new(p.loginServer, p.loginServerPort, p.logicServer, p.logicServerPort,
        p.user, p.serverId, p.serverName, p.rolename, p.prof, p.sceneId, p.masterId, p.isAutoCreate);

    public static bool GetIsFirstConnectServer() => LoginManager.Instance.IsFirstConnectServer;

    public static void SetIsSkipCreate(bool flag) => GlobalConstant.isSkipCreate = flag;

    /// <summary>The server list the start-up chain saved, given at once to the callback (nil when there is none).</summary>
    public static void GetServerJson(Action<string?>? callback)
    {
        var path = CommonHelper.PathCombine(PathHelper.ExternalDataPath, "Downloaded", "server.json");
        callback?.Invoke(File.Exists(path) ? File.ReadAllText(path) : null);
    }

    /// <summary>Marks the role-creation group for pre-download and asks the downloader for the bundles still missing.</summary>
    public static void DownloadMissingFiles()
    {
        ResLoaderMgr.Instance.preDownLoadType = FileType.CREATEPLAYER;
        EngineObject.Alive(GlobalContext.downloadMgr)?.DownloadMissingABs();
    }

    public static void UpdateUseBundle(string? updateType)
    {
        if (AssetBundleManager.Exists)
        {
            AssetBundleManager.Instance.UpdateLoadBundleDic(int.TryParse(updateType, out var type) ? type : 0);
        }
    }

    public static void InitCrashReportSDK() => LogManager.Instance.InitCrashSDK();

    /// <summary>Starts a test case, only in debug mode and when the case manager exists.</summary>
    public static void RunCase(string className, string? param)
    {
        if (GlobalConstant.IS_DEBUG_MODE && EngineObject.IsAlive(GlobalContext.caseManager))
        {
            GlobalContext.caseManager!.Run(className, param);
        }
    }

    public static void StopCase()
    {
        if (GlobalConstant.IS_DEBUG_MODE && EngineObject.IsAlive(GlobalContext.caseManager))
        {
            GlobalContext.caseManager!.Stop(true);
        }
    }

    // ---- scripts ----

    /// <summary>Asks for the two in-game packages without a callback, so that they are on the device when needed.</summary>
    public static void PreloadLua()
    {
        var source = LuaManager.PackageSource ?? ResLuaPackageSource.Instance;
        source.LoadLuaPackageAsync(LuaPackageDefine.LuaInGameName, null);
        source.LoadLuaPackageAsync(LuaPackageDefine.ConfigInGameName, null);
    }

    public static void DoLuaString(string text) => EngineObject.Alive(GlobalContext.luaManager)?.TestDoString(text);

    public static void RemoveLuaCache(string name) => EngineObject.Alive(GlobalContext.luaManager)?.RemoveLuaCache(name);

    public static void ReloadLuaCache() => EngineObject.Alive(GlobalContext.luaManager)?.TestReloadLuaCache();

    public static KvKeyValue CreateKVData(string key, object? value) => new(key, value);

    public static bool IsSettingOn(string? name) => KvLuaSetting.IsOn(name);

    // ---- clocks, modes and versions ----

    public static long GetTimeTick() => (DateTime.UtcNow.Ticks - EPOCH_TICKS) / 10000;

    public static long GetTimeTickInUs() => (DateTime.UtcNow.Ticks - EPOCH_TICKS) / 10;

    public static int GetDelayTime() =>
        GlobalConstant.IS_NETWORK && EngineObject.IsAlive(GlobalContext.protoManager) ? GlobalContext.protoManager!.delay : 0;

    public static int GetBatteryLevel() => EngineObject.IsAlive(GlobalContext.toolManager) ? GlobalContext.toolManager!.batteryLevel : 100;

    public static bool IsDllMode() => false;

    public static bool IsPackMode() => true;

    public static bool IsDebugMode() => GlobalConstant.IS_DEBUG_MODE;

    public static bool IsLuaProfileEnabled() => ProfileHelper.enabled && ProfileHelper.profileLua;

    public static int GetResVersion() => ShellServices.Version.GetResVersion();

    public static int GetCodeVersion() => ShellServices.Version.GetCodeVersion();

    public static bool IsVideoOpen() => true;

    public static bool IsNewLoot() => true;

    public static bool GetIsScreenEffect() => GlobalConstant.OPEN_SCREEN_EFFECT;

    public static void SetIsScreenEffect(bool flag) => GlobalConstant.OPEN_SCREEN_EFFECT = flag;

    public static string GetCheckSerDataPath() => LogManager.Instance.checkSerJson;

    public static bool isMD5CheckSerMode() => GlobalContext.isMD5AuditMode;

    // ---- log ----

    public static void LogInfo(object? message) => LogHelper.Info(message);

    public static void LogWarn(object? message) => LogHelper.Warning(message);

    public static void LogError(object? message) => LogHelper.Error(message);
}
