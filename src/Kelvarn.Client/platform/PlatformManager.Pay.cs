/*
 * Builds the purchase and role-data records for the channel SDK from the logged-in role and the
 * connection parameters. Each public entry first returns on channels that take no such data. Pay
 * hands its record to the handler directly, while the role-data methods meet in SubmitToSdk, which
 * tolerates a missing handler. PostLogin adds a once-per-login guard around the enter-game event,
 * and the small helpers at the end fix how numbers, times and server ids are written.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class PlatformManager
{
    public const string MONEY_TYPE = "灵玉";
    /// <summary>
    /// Sent in role events when the party name is null or empty; the scripts' JSON form passes the
    /// gang name on unchanged.
    /// </summary>
    public const string NO_PARTY_NAME = "无";

    /// <summary>A purchase of the product the scripts chose, for the current role; the outcome comes back as <see cref="OnPayFinish"/>.</summary>
    public void Pay(int nKey, float amount, int chargeType, string productId, string productName, string custom)
    {
        if (IS_DEFAULT_CHANNEL)
        {
            return;
        }
        LogHelper.Info("call pay info...");
        var player = LoginManager.Instance.playerInfo;
        var server = ConnectHelper.connectParams;
        // The key, charge type and scripts' text are joined in custom, so 7, 2 and "abc" give
        // "7#2#abc". PlatformJson.Pay does not write chargeId, so on Android the key travels only
        // there. The invariant culture keeps an amount of 6.5 as "6.5" where the local format
        // would use a comma.
        var data = new U8PayParams
        {
            userId = GetLoginResult().openId,
            serverId = server.serverId,
            playerId = Text(player.playerId),
            playerName = SceneHelper.GetHeroName(),
            playerLevel = Text(SceneHelper.GetHeroLvl(1)),
            productId = productId,
            productName = productName,
            productDesc = productName,
            chargeId = nKey,
            postAmount = amount.ToString(CultureInfo.InvariantCulture),
            timestamp = Text(ServerTimeSeconds()),
            custom = string.Format(CultureInfo.InvariantCulture, "{0}#{1}#{2}", nKey, chargeType, custom),
            exchange = "10",
            serverName = server.serverName,
        };
        LogHelper.Info("call pay data: " + data);
        Handler.Pay(data);
    }

    /// <summary>The scripts' JSON form: always a UI-operation record, whatever <paramref name="dataType"/> says.</summary>
    public void SubmitGameData(string json, int dataType)
    {
        if (mChannelKey == DEFAULT_CHANNEL_KEY || IS_EXP_CHANNEL)
        {
            return;
        }
        var player = LoginManager.Instance.playerInfo;
        var server = ConnectHelper.connectParams;
        // The scripts' JSON goes out as the custom text unchanged, without the sceneId that the
        // event form adds, and changeTime is set to now for each record.
        var data = new U8ExtraGameData
        {
            dataType = U8ExtraGameData.TYPE_UI_OPERATE,
            roleID = Text(player.playerId),
            roleName = player.name ?? string.Empty,
            roleLevel = Text(player.level),
            serverID = ServerIdOf(server.serverId),
            serverName = server.serverName,
            registTime = player.registTime,
            changeTime = NowSeconds(),
            custom = json,
            roleSex = GetProfSex(player.prof) == 1 ? "1" : "0",
            partyName = player.gangName,
            roleType = Text(player.prof),
            vipLevel = player.vip,
            diamond = player.rechange,
            moneyType = MONEY_TYPE,
        };
        SubmitToSdk(data);
    }

    /// <summary>A game event of the logged-in role.</summary>
    public void SubmitGameData(int dataType, IReadOnlyDictionary<string, string>? extra)
    {
        // Checked before the role is read. The longer overload repeats the test because it can
        // also be called directly.
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL)
        {
            return;
        }
        var p = LoginManager.Instance.playerInfo;
        // Null names become empty texts here, and an empty gang name then turns into NO_PARTY_NAME
        // in the overload.
        SubmitGameData(dataType, p.playerId, p.prof, p.name ?? string.Empty, p.level, p.registTime, GetProfSex(p.prof),
            p.gangName ?? string.Empty, p.vip, p.rechange, extra);
    }

    public void SubmitGameData(int dataType, long playerId, int prof, string playerName, int level, long regTime, int sex,
        string partyName, int vipLevel, long diamond, IReadOnlyDictionary<string, string>? extra)
    {
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL)
        {
            return;
        }
        LogHelper.Info("call submit data ...");
        var server = ConnectHelper.connectParams;
        // A new object for each event keeps keys of the previous one from leaking into this
        // record.
        customData = JsonData.NewObject();
        if (extra != null)
        {
            foreach (var (key, value) in extra)
            {
                customData[key] = value;
            }
        }
        // Written after the extra entries, so the connection's scene wins: an extra sceneId of "5"
        // is replaced when the current scene is 12. PlatformJson.GameData leaves mapId out, so on
        // Android this entry carries the scene.
        customData["sceneId"] = server.sceneId;
        // Only a level-up carries a change time; other events send 0. A sex of 1 is sent as "1"
        // and any other value as "0".
        var data = new U8ExtraGameData
        {
            dataType = dataType,
            roleID = Text(playerId),
            roleName = playerName ?? string.Empty,
            roleLevel = Text(level),
            serverID = ServerIdOf(server.serverId),
            serverName = server.serverName,
            registTime = regTime,
            changeTime = dataType == U8ExtraGameData.TYPE_LEVEL_UP ? NowSeconds() : 0,
            custom = customData.ToJson(),
            roleSex = sex == 1 ? "1" : "0",
            partyName = string.IsNullOrEmpty(partyName) ? NO_PARTY_NAME : partyName,
            roleType = Text(prof),
            vipLevel = vipLevel,
            diamond = diamond,
            moneyType = MONEY_TYPE,
            mapId = Text(server.sceneId),
        };
        SubmitToSdk(data);
    }

    /// <summary>Update steps before any role exists: the record carries no role.</summary>
    public void NewSubmitGameData(int dataType)
    {
        // The 360 and flash channels are left out here in addition to the channels the other forms
        // skip.
        if (mChannelKey == DEFAULT_CHANNEL_KEY || IS_EXP_CHANNEL || IS_360_CHANNEL || IS_FLASH_CHANNEL)
        {
            return;
        }
        var data = new U8ExtraGameData
        {
            dataType = dataType,
            roleID = string.Empty,
            roleName = string.Empty,
            roleLevel = string.Empty,
            serverName = string.Empty,
            partyName = string.Empty,
            roleType = string.Empty,
            moneyType = string.Empty,
            changeTime = NowSeconds(),
            roleSex = "0",
        };
        SubmitToSdk(data);
    }

    /// <summary>The first enter-game report of a login; <see cref="DoClean"/> arms it again.</summary>
    public void PostLogin()
    {
        // Returns before the flag is set, so a blocked call does not use up the report and a later
        // one can still send it.
        if (IsAuditServer() && Preferences.GetInt("audit_prof_create", 0) == 1)
        {
            LogHelper.Info("audit block");
            return;
        }
        LogHelper.Info("first audit login");
        if (mFirstLogin)
        {
            return;
        }
        // Set before submitting, so it records the attempt: a report dropped for lack of a handler
        // is not repeated until the flag is cleared.
        mFirstLogin = true;
        var gangId = LoginManager.Instance.playerInfo.gangId ?? string.Empty;
        SubmitGameData(U8ExtraGameData.TYPE_ENTER_GAME, new Dictionary<string, string> { ["gangId"] = gangId });
    }

    // Role data is a report: the login and scene flows go on where no handler exists yet (before the start-up chain).
    private void SubmitToSdk(U8ExtraGameData data)
    {
        // Tests the field itself so that a missing handler costs one report and a warning, not an
        // exception in the caller's flow.
        if (mPlatformHandler == null)
        {
            LogHelper.Warning("no platform handler: role data type " + Text(data.dataType) + " not submitted");
            return;
        }
        mPlatformHandler.SubmitGameData(data);
    }

    void ILoginPlatform.ReportLogout() => ReportMgr.OnLogout();

    // A server list entry that is not a number must not stop the report: the channel is told 0.
    private static int ServerIdOf(string? serverId)
    {
        // "12" gives 12 and "-3" gives -3. Null, an empty text, "s12" and "3000000000", which
        // exceeds int, all give 0 and a warning.
        if (int.TryParse(serverId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return id;
        }
        LogHelper.Warning("server id is no integer: " + serverId);
        return 0;
    }

    private static int GetProfSex(int prof) => ConfigHelper.GetProfSex(prof);

    private static long NowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Payments are stamped with the server's clock, and with the device's UTC clock only while no
    /// protocol manager is there. Role data uses the device clock throughout.
    /// </summary>
    private static long ServerTimeSeconds() => EngineObject.Alive(GlobalContext.protoManager)?.serverTimeSeconds ?? NowSeconds();

    /// <summary>
    /// Ints widen to long, so one helper writes ids, levels and times alike, independent of the
    /// device's language settings.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
