using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The login manager's platform outside the manager registry (tests): a default channel, the placeholder sign.</summary>
public class DesktopLoginPlatform : ILoginPlatform
{
    public const string DEFAULT_CHANNEL_KEY = "publish";

    public U8LoginResult GetLoginResult() => new()
    {
        channelKey = DEFAULT_CHANNEL_KEY,
        timestamp = "0",
        serverSign = PlatformSettings.DefaultLoginSign,
        deviceId = SystemInfo.DeviceUniqueIdentifier,
    };

    public void CheckUserId()
    {
        // The default channel keeps the user the scripts gave.
    }

    public string GetSimulatorCode() => "1";

    public string GetJailBreakCode() => "1";

    public bool IsWindowsChannel() => false;

    public void SubmitGameData(int dataType, long playerId, int prof, string playerName, int level, long regTime, int sex,
        string partyName, int vipLevel, long diamond, IReadOnlyDictionary<string, string>? extra)
    {
    }

    public void SubmitGameData(int dataType, IReadOnlyDictionary<string, string>? extra)
    {
    }

    public void ReportLogout()
    {
    }
}
