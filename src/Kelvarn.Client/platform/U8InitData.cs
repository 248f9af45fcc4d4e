/*
 * Groups the channel SDK's start settings in a plain struct without checks. Assigning it or
 * passing it by value copies it, so fields must be filled before it is handed over; later changes
 * do not reach the copy. In a default value they are false, 0 or null.
 */
namespace Kelvarn;

/// <summary>What the channel SDK is started with; the launcher fields stay unset in this client.</summary>
public struct U8InitData
{
    public bool isAudit;
    public string? reportUrl;
    public string? channelKey;
    public string? deviceId;
    public string? extras;
    public int appQQId;
    public string? appQQKey;
    public string? serverNameQQ;
    public string? server2NameQQ;
    public string? pfQQ;
    public string? gameAppKey;
    public string? userType;
    public string? isShowCenter;
    public string? isSwitchAccount;
    public string? submitinfoUrl;
    public string? appsecret;
    public string? gameName;
    public string? iconUrl;
    public string? gameCode;
    public string? loginKey;
    public string? payurlKey;
    public string? actorKey;
    public int appSteamId;
    public string? gKey;
    public string? payKey;
    public int appId;
    public int pId;
}
