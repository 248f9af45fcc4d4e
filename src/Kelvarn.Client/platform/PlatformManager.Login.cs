/*
 * Handles the messages with which the channel SDK answers init, login, logout and pay, and keeps
 * the login result that the rest of the client reads. OnInitSuc stores the SDK's channel key,
 * which ParseLoginResult later copies into the result, so init has to be answered before login.
 * OnLoginSuc parses the JSON into the shared s_SdkLoginData, derives the account name from it and
 * only then tells the listeners. The private readers at the end set the rules for absent, null and
 * malformed values.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class PlatformManager
{
    public void OnInitSuc(string? json)
    {
        // Without a readable object or a channelKey the stored key stays as it is, and a JSON null
        // makes it empty. Init counts as done in each of these cases.
        if (TryParseObject(json) is { } obj && obj.TryGetPropertyValue("channelKey", out var key))
        {
            mSdkChannekKey = TextOf(key) ?? string.Empty;
        }
        ReportMgr.OnInitSDK();
        s_SDKInited = true;
    }

    public void OnLoginSuc(string? json)
    {
        if (!ParseLoginResult(json))
        {
            LogHelper.Error("parse login result error." + json);
            return;
        }
        // Parsing filled this shared object. A login the SDK reports as failed also gets this far,
        // because only unreadable text is refused above; listeners then receive 0 as the first
        // value.
        var result = s_SdkLoginData;
        if (GetIsQQHall())
        {
            Handler.InitParam(result.openId, result.openKey, result.pipeName, result.pfkey);
        }
        // Set before the event so that listeners already find the new account name in the
        // connection parameters.
        ConnectHelper.connectParams.user = GenUserId();
        LogHelper.Info(result.ToString());
        EventDispatcher.Instance.Execute(KvEventType.OnSdkLoginCallback, result.isSuc ? 1 : 0, result.isSwitchAccount ? 1L : 0L,
            result.isShowCenter ? 1 : 0);
        HttpHelper.PostSendPoint(GamePoint.LoginSdk, "0", result.openId ?? string.Empty);
        ReportMgr.OnAccLogin();
    }

    public void OnSwitchLogin() => EventDispatcher.Instance.Execute(KvEventType.OnSdkSwitchCallback);

    public void OnLogout()
    {
        // Listeners hear of the logout before the relogin starts; OnForceRelogin takes the same
        // step without the event.
        EventDispatcher.Instance.Execute(KvEventType.OnSdkLogoutCallback);
        AppMgr.Instance.Relogin(true);
    }

    public void OnForceRelogin() => AppMgr.Instance.Relogin(true);

    public void OnPayFinish() => EventDispatcher.Instance.Execute(KvEventType.OnSdkPayCallback);

    public void ResetSDKLoginData() => s_SdkLoginData.Reset(mChannelKey, mPlatformId, mDeviceId);

    /// <summary>
    /// Takes the SDK's login JSON into the stored result. A refused text leaves no success behind: anything but an
    /// object changes nothing, and a value that cannot be read leaves the result reset.
    /// </summary>
    public bool ParseLoginResult(string? text)
    {
        if (TryParseObject(text) is not { } obj)
        {
            return false;
        }
        // Clears the previous login first, because a key absent from the new JSON leaves its field
        // untouched and would otherwise keep the old account's value.
        ResetSDKLoginData();
        var result = s_SdkLoginData;
        // The readers write as they go: {"isSuc":true,"isSwitchAccount":5} has already stored
        // success when the second value is refused, so the result must be reset again.
        if (!ReadBool(obj, "isSuc", ref result.isSuc) || !ReadBool(obj, "isSwitchAccount", ref result.isSwitchAccount)
            || !ReadBool(obj, "isShowCenter", ref result.isShowCenter) || !ReadUserType(obj, result))
        {
            ResetSDKLoginData();
            return false;
        }
        ReadText(obj, "openId", ref result.openId);
        ReadText(obj, "serverSign", ref result.serverSign);
        ReadText(obj, "timestamp", ref result.timestamp);
        ReadText(obj, "appId", ref result.appId);
        ReadText(obj, "openKey", ref result.openKey);
        ReadText(obj, "pfkey", ref result.pfkey);
        // Comes from the init message, not from the login JSON.
        result.subChannelKey = mSdkChannekKey;
        ReadText(obj, "extraData", ref result.extraData);
        return true;
    }

    /// <summary>A copy of the login result; default and experience channels carry the placeholder sign.</summary>
    public U8LoginResult GetLoginResult()
    {
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL)
        {
            // Written into the shared result itself, so later readers see these values too, not
            // just the receiver of the copy.
            s_SdkLoginData.timestamp = "0";
            s_SdkLoginData.serverSign = PlatformSettings.DefaultLoginSign;
        }
        return s_SdkLoginData.Copy();
    }

    /// <summary>The account name for the login server: a forced id of the audit data, else channel id, platform key and open id.</summary>
    public string GenUserId()
    {
        // A forced text that is not empty wins and an empty one falls through to the built id. An
        // entry that is no text gives an empty name.
        if (mForceUserIdDict != null && mForceUserIdDict.TryGetValue(mChannelKey, out var forced)
            && !(forced is { IsString: true } && (string?)forced == string.Empty))
        {
            var value = forced is { IsString: true } ? (string?)forced ?? string.Empty : string.Empty;
            LogHelper.Info("force channelKey: " + mChannelKey + " userid: " + value);
            return value;
        }
        // With channel id 12, platform key "ab" and open id "x9" the name is "12abx9"; there are
        // no separators.
        var id = s_SdkLoginData.channelId.ToString(CultureInfo.InvariantCulture) + mChannelData.platformKey + s_SdkLoginData.openId;
        LogHelper.Info("user id:" + id);
        return id;
    }

    public void CheckUserId()
    {
        if (IS_DEFAULT_CHANNEL)
        {
            return;
        }
        var key = mChannelData.platformKey;
        // A user equal to the bare platform key lacks channel id and open id, so it is built again
        // from the current login result.
        if (ConnectHelper.connectParams.user == key)
        {
            ConnectHelper.connectParams.user = GenUserId();
        }
        if (ConnectHelper.connectParams.user == key)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "login key error:{0}, {1}, {2}", key,
                ConnectHelper.connectParams.user, s_SdkLoginData));
        }
    }

    private static JsonObject? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            // Valid JSON that is no object, such as an array or a number, gives null just like
            // broken text.
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool ReadBool(JsonObject obj, string key, ref bool field)
    {
        // An absent key is accepted and keeps the field's reset value. A present one must be a
        // JSON bool or a text such as "true" or "False"; null and numbers, even 1, refuse the
        // whole login.
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            return true;
        }
        if (node is JsonValue value)
        {
            if (value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            {
                field = value.GetValue<bool>();
                return true;
            }
            if (value.GetValueKind() == JsonValueKind.String && bool.TryParse(value.GetValue<string>(), out var parsed))
            {
                field = parsed;
                return true;
            }
        }
        return false;
    }

    private static bool ReadUserType(JsonObject obj, U8LoginResult result)
    {
        if (!obj.TryGetPropertyValue("userType", out var node))
        {
            return true;
        }
        // The number 12 and the text "12" both give channel id 12, and null or an empty text keeps
        // the reset id. "1.5", " 12" or a value beyond int range is refused.
        var text = TextOf(node) ?? string.Empty;
        if (text.Length == 0)
        {
            return true;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }
        result.channelId = id;
        return true;
    }

    private static void ReadText(JsonObject obj, string key, ref string? field)
    {
        // An absent key keeps the field, while a present null clears it.
        if (obj.TryGetPropertyValue(key, out var node))
        {
            field = TextOf(node);
        }
    }

    // A JSON text as it stands, any other value in its JSON form; null stays unset.
    private static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
