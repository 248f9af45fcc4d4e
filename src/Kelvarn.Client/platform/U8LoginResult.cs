using System.Globalization;

namespace Kelvarn;

/// <summary>The channel SDK's login answer; the platform manager keeps the one shared instance.</summary>
public class U8LoginResult
{
    public bool isSuc;
    public bool isSwitchAccount;
    public bool isShowCenter;
    public int channelId;
    public string? openId = string.Empty;
    public string? channelKey = string.Empty;
    public string? timestamp = "0";
    public string? serverSign = string.Empty;
    public int platformId;
    public string? deviceId = string.Empty;
    public string? subChannelKey = string.Empty;
    public string? appId = string.Empty;
    public string? appKey;
    public string? openKey;
    public string? pipeName;
    public string? pfkey;
    public string? extraData = string.Empty;

    /// <summary>Back to a not-logged-in result; the launcher's keys stay.</summary>
    public void Reset(string? channelKey, int platformId, string? deviceId)
    {
        isSuc = false;
        isSwitchAccount = false;
        isShowCenter = false;
        channelId = 0;
        openId = string.Empty;
        this.channelKey = channelKey;
        this.platformId = platformId;
        this.deviceId = deviceId;
        subChannelKey = string.Empty;
        appId = string.Empty;
        timestamp = "0";
        serverSign = string.Empty;
        extraData = string.Empty;
    }

    public U8LoginResult Copy() => (U8LoginResult)MemberwiseClone();

    /// <summary>The sign is a credential: only its length is shown.</summary>
    public static string MaskSign(string? sign) => "***(" + (sign?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + ")";

    // The log line's form; the sign is masked, so a logged result never carries it.
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7},{8},{9},{10}",
        isSuc ? "True" : "False", isSwitchAccount ? "True" : "False", isShowCenter ? "True" : "False", channelId, openId,
        channelKey, subChannelKey, timestamp, MaskSign(serverSign), platformId, deviceId);
}
