using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The default channel of the desktop build: no SDK, the placeholder sign, plain device codes.</summary>
public class DesktopLoginPlatform : ILoginPlatform
{
    public const string DEFAULT_CHANNEL_KEY = "publish";

    public LoginResult GetLoginResult() => new()
    {
        channelKey = DEFAULT_CHANNEL_KEY,
        timestamp = "0",
        serverSign = GlobalConstant.DEFAULT_LOGIN_SIGN,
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
        string partyName, int vipLevel, long diamond, Dictionary<string, object>? extra)
    {
    }

    public void SubmitGameData(int dataType, Dictionary<string, object>? extra)
    {
    }

    public void ReportLogout()
    {
    }
}
