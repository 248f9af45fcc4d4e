/*
 * Builds analytics events in one shared property list and passes them to the SDK. A typical event
 * method tests its gate, chains Begin, Add and AddOpenId to fill the list, and ends in Send.
 * Start-up steps are gated by FunnelOff, which also closes on old devices; role and script events
 * ask IsForbidReport alone. Both gates stay shut until OnInit has been called. Because the list is
 * shared, one event must be sent before the next is begun.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public static partial class ReportMgr
{
    private static bool FunnelOff => IsForbidReport() || isOldDevice;

    public static void OnActiviteGame()
    {
        if (isActived)
        {
            return;
        }
        // Set before the gate is tested, so a first call made while the funnel is off still uses
        // up the event for this run.
        isActived = true;
        if (FunnelOff)
        {
            return;
        }
        Begin().Add("deviceId", SystemInfo.DeviceUniqueIdentifier).AddOpenId();
        // Starts the clock for the event OnAccLogin sends; the two names must stay equal.
        sdk.TimeEvent(TA_APP_ID, "accLogin");
        Send("activateGame");
    }

    public static void OnInitSDK()
    {
        if (FunnelOff || isSDKInit)
        {
            return;
        }
        // Set only past the gate, unlike isActived: a call before OnInit leaves it false, and
        // InitRoutine calls again if the channel SDK is already up.
        isSDKInit = true;
        Begin().Add("deviceId", SystemInfo.DeviceUniqueIdentifier).Add("simulatorcode", SimulatorCode()).AddOpenId();
        Send("sdkInitialize");
    }

    public static void OnPullSDK() => StepEvent("pullSdk");

    public static void OnAccLogin()
    {
        if (FunnelOff)
        {
            return;
        }
        Begin().Add("deviceId", SystemInfo.DeviceUniqueIdentifier).Add("useracc", UserAcc()).Add("channelKey", GetChannelKey())
            .Add("simulatorcode", SimulatorCode()).AddOpenId();
        Send("accLogin");
    }

    /// <summary>The last funnel event: afterwards this device sends no funnel again.</summary>
    public static void OnEnterLogin()
    {
        if (FunnelOff)
        {
            return;
        }
        Begin().Add("appVersion", AppVersion()).Add("client_version", ClientVersion()).Add("deviceId", SystemInfo.DeviceUniqueIdentifier)
            .Add("useracc", UserAcc()).Add("channelKey", GetChannelKey()).Add("simulatorcode", SimulatorCode()).AddOpenId();
        Send("enterLogin");
        // The stored mark closes the funnel in later runs, where InitRoutine reads it back; the
        // field closes it for the rest of this one. A device stopped at the gate above is not
        // marked.
        Preferences.SetInt(IS_OLD_DEVICE, 1);
        isOldDevice = true;
    }

    public static void OnReqGmsMD5() => StepEvent("reqGmsMd5");

    public static void OnReqGmsServerList() => StepEvent("reqGmsServerList");

    public static void OnCheckResUpdate() => StepEvent("checkUpdate");

    public static void OnDownloadInitVersion() => StepEvent("downloadInitVersion");

    public static void OnDownloadFullVersion() => StepEvent("downloadFullVersion");

    public static void OnLoadCSConfig() => StepEvent("loadClientConfig");

    public static void OnReportDownLoadRes() => StepEvent("downloadRes");

    public static void OnLoadAndRunLua() => StepEvent("loadAndRunLua");

    /// <summary>The end of one start-up step, timed since <see cref="TimeEvent"/> of the same name.</summary>
    public static void StepEvent(string eventName)
    {
        if (FunnelOff)
        {
            return;
        }
        Begin().Add("deviceId", SystemInfo.DeviceUniqueIdentifier).Add("simulatorcode", SimulatorCode()).AddOpenId();
        Send(eventName);
    }

    /// <summary>The role's login; old devices report it too.</summary>
    public static void OnClientRoleLogin()
    {
        if (IsForbidReport())
        {
            return;
        }
        // Must come before Begin: it fills the same shared list, so a later call would wipe this
        // event's properties.
        OnToEventPresetProperties();
        Begin().Add("deviceId", SystemInfo.DeviceUniqueIdentifier).Add("simulatorcode", SimulatorCode()).Add("appversion", AppVersion())
            .Add("client_version", ClientVersion()).Add("userAcc", UserAcc()).Add("channelKey", GetChannelKey()).AddOpenId();
        Send("clientRoleLogin");
    }

    public static void OnLogin()
    {
        if (IsForbidReport())
        {
            return;
        }
        // The SDK learns the player first, so that what OnClientRoleLogin sends falls under this
        // account.
        sdk.Login(TA_APP_ID, PlayerId().ToString(CultureInfo.InvariantCulture));
        OnClientRoleLogin();
    }

    public static void OnLogout()
    {
        if (!IsForbidReport())
        {
            sdk.Logout(TA_APP_ID);
        }
    }

    public static void TimeEvent(string eventName)
    {
        if (!IsForbidReport())
        {
            sdk.TimeEvent(TA_APP_ID, eventName);
        }
    }

    /// <summary>The scripts' own event with their properties, in their order.</summary>
    public static void OnTrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object?>> proper)
    {
        if (!IsForbidReport())
        {
            sdk.Track(TA_APP_ID, eventName, proper);
        }
    }

    /// <summary>Applied even while reporting is off, so that the SDK's own queue stops too.</summary>
    public static void OnSetTrackEnable(bool isOn) => sdk.SetTrackStatus(TA_APP_ID, isOn ? AnalyticsTrackStatus.Normal : AnalyticsTrackStatus.Stop);

    /// <summary>The SDK's preset properties as user properties, once per player on a device.</summary>
    public static void OnToEventPresetProperties()
    {
        // The mark is kept per player: id 1001 gives "user_sdk_1001", and without a login manager
        // the id is 0.
        var key = string.Format(CultureInfo.InvariantCulture, Is_User_Old, PlayerId());
        if (Preferences.GetInt(key, 0) == 1)
        {
            return;
        }
        Begin();
        foreach (var (name, value) in sdk.GetPresetProperties(TA_APP_ID))
        {
            // Drops the first character and appends "_x", so "#os" becomes "os_x"; the length test
            // keeps an empty name from throwing in the slice.
            properties.Add(new(name.Length > 0 ? name[1..] + "_x" : "_x", value));
        }
        properties.Add(new("simulatorcode_x", SimulatorCode()));
        AddOpenId(properties);
        sdk.UserSet(TA_APP_ID, properties);
        // Written after UserSet, so if that call throws, the next role login tries again.
        Preferences.SetInt(key, 1);
    }

    private static List<KeyValuePair<string, object?>> Begin()
    {
        properties.Clear();
        return properties;
    }

    private static List<KeyValuePair<string, object?>> Add(this List<KeyValuePair<string, object?>> list, string key, object? value)
    {
        list.Add(new(key, value));
        return list;
    }

    private static List<KeyValuePair<string, object?>> AddOpenId(this List<KeyValuePair<string, object?>> list)
    {
        if (!string.IsNullOrEmpty(GlobalConstant.UID))
        {
            list.Add(new("openid", GlobalConstant.UID));
        }
        return list;
    }

    /// <summary>
    /// Hands over the shared list itself, which the next Begin empties; an SDK that needs the
    /// values after Track returns has to copy them.
    /// </summary>
    private static void Send(string eventName) => sdk.Track(TA_APP_ID, eventName, properties);

    /// <summary>
    /// Falls back to the text "null", not a null reference, when there is no live manager or it
    /// gives no code.
    /// </summary>
    private static string SimulatorCode() => EngineObject.Alive(GlobalContext.platformManager)?.GetSimulatorCode() ?? "null";

    private static string UserAcc() => EngineObject.Alive(GlobalContext.platformManager)?.GenUserId() ?? string.Empty;

    private static string AppVersion() => ShellServices.Version.GetCodeVersion().ToString(CultureInfo.InvariantCulture);

    private static string ClientVersion() => ShellServices.Version.GetUseResVersion().ToString(CultureInfo.InvariantCulture);

    private static long PlayerId() => EngineObject.Alive(GlobalContext.loginManager)?.playerInfo.playerId ?? 0;
}
