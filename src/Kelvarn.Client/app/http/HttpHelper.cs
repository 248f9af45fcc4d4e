using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Posts the tracking points of the start-up and login road to the central server's custom address.</summary>
public static class HttpHelper
{
    private static bool s_Initialised;
    private static string mCustomUrl = string.Empty;
    private static int reqId;

    /// <summary>Posts one point; the answer comes back as <see cref="KvEventType.OnHttpResponse"/> under its id and is not read.</summary>
    public static void PostSendPoint(GamePoint loginType, string playerId, string account)
    {
        EnsureInit();
        reqId++;
        string url = mCustomUrl + "/api/convert";
        // The address comes from the version file: only a web address is posted to (never a local file).
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            LogHelper.Warning("Tracking point not sent, the custom address is no web address: " + url);
            return;
        }
        var fields = new Dictionary<string, string>
        {
            ["login_type"] = ((int)loginType).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["player_id"] = playerId ?? string.Empty,
            ["account"] = account ?? string.Empty,
            ["ieme"] = SystemInfo.DeviceUniqueIdentifier,
        };
        HttpManager.Instance.Post(reqId, url, fields);
    }

    /// <summary>The id the last point carried.</summary>
    internal static int LastReqId => reqId;

    /// <summary>Forgets the address and the id counter so that the next point takes them afresh.</summary>
    internal static void ResetForTests() => s_Initialised = false;

    private static void EnsureInit()
    {
        if (s_Initialised)
        {
            return;
        }
        s_Initialised = true;
        mCustomUrl = EngineObject.Alive(AppMgr.Current)?.customUrl ?? ShellServices.App.mCustomUrl ?? string.Empty;
        reqId = 10000000;
    }
}
