using System.Globalization;

namespace Kelvarn;

/// <summary>What the channel SDK's login gave: the fields the login token is built from.</summary>
public class LoginResult
{
    public int channelId;
    public string openId = string.Empty;
    public string channelKey = string.Empty;
    public string timestamp = "0";
    public string serverSign = string.Empty;
    public int platformId;
    public string deviceId = string.Empty;
    public string subChannelKey = string.Empty;

    /// <summary>The sign is a credential: only its length is shown.</summary>
    public static string MaskSign(string? sign) => "***(" + (sign?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + ")";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6}",
        channelId, openId, channelKey, subChannelKey, timestamp, MaskSign(serverSign), platformId) + "," + deviceId;
}
