/*
 * Carries role facts to the channel SDK as public fields, without logic or checks. The caller
 * fills an instance and sets dataType to say which event it describes. Unset texts are null and
 * unset numbers are 0, which is none of the TYPE_ constants, so dataType has to be set explicitly.
 */
namespace Kelvarn;

/// <summary>Role data the channel SDK is told of; <see cref="dataType"/> is one of the TYPE_ constants.</summary>
public class U8ExtraGameData
{
    public const int TYPE_SELECT_SERVER = 1;
    public const int TYPE_CREATE_ROLE = 2;
    public const int TYPE_ENTER_GAME = 3;
    public const int TYPE_LEVEL_UP = 4;
    public const int TYPE_EXIT_GAME = 5;
    public const int TYPE_AFTER_ENTER_GAME = 6;
    public const int TYPE_VIP_UP = 7;
    public const int TYPE_DAILY_SIGN = 8;
    public const int TYPE_WEDDING = 9;
    /// <summary>
    /// The values have gaps here and below (9 to 12, 13 to 19, 20 to 27), so a constant's number
    /// cannot be worked out from its neighbour.
    /// </summary>
    public const int TYPE_MONTHCARD = 12;
    public const int TYPE_JOINGANG = 13;
    public const int TYPE_STARTUPDATE = 19;
    public const int TYPE_COMPLETEUPDATE = 20;
    public const int TYPE_CHALLENGEBOSS = 27;
    public const int TYPE_PURCHASE_GIFT = 44;
    public const int TYPE_CHARGE = 45;
    public const int TYPE_TOTALRANK = 46;
    public const int TYPE_CONSUMCHARGE = 47;
    public const int TYPE_CONSUMINGOT = 54;
    public const int TYPE_UI_OPERATE = 91;
    public const int TYPE_CHAT = 92;

    public int dataType;
    public string? roleID;
    public string? roleName;
    public string? roleLevel;
    public int serverID;
    public string? serverName;
    public long registTime;
    public long changeTime;
    public string? custom;
    public string? roleSex;
    public string? partyName;
    public string? roleType;
    public int vipLevel;
    public long diamond;
    public string? moneyType;
    public string? mapId;
}
