using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Tracking points of the start-up road, posted to the central server's custom address; the answer is not read.</summary>
public static class TrackingPoint
{
    public const int Activation = 1;

    private static long s_ReqId = 10000000;

    public static void PostSendPoint(int loginType, string playerId, string account)
    {
        s_ReqId++;
        var custom = ShellServices.App.mCustomUrl;
        if (string.IsNullOrEmpty(custom))
        {
            return;
        }

        var request = WebRequest.Post(custom + "/api/convert", new Dictionary<string, string>
        {
            ["login_type"] = loginType.ToString(CultureInfo.InvariantCulture),
            ["player_id"] = playerId,
            ["account"] = account,
            ["ieme"] = SystemInfo.DeviceUniqueIdentifier,
        });
        request.SendWebRequest();
        request.Completed += _ => request.Dispose();
    }
}
