using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class PlatformManager
{
    /// <summary>The hint file of the app package: message code to language id to text.</summary>
    public const string HINT_MSG_PATH = "Msg/HintMsg.json";

    private JsonObject? mHintMsg;

    /// <summary>The hint text of a message code in the current language; "" when there is none.</summary>
    public string GetHintMsg(string key)
    {
        mHintMsg ??= LoadHints();
        return HintMsgTable.Text(mHintMsg, key, LangVersionHelper.GetLangId());
    }

    // Null when the file is missing or holds no object, so that the next call tries again.
    private static JsonObject? LoadHints()
    {
        var path = CommonHelper.PathCombine(Application.StreamingAssetsPath, HINT_MSG_PATH);
        try
        {
            if (!System.IO.File.Exists(path))
            {
                return null;
            }
            var text = new UTF8Encoding(false).GetString(System.IO.File.ReadAllBytes(path)).TrimStart('\uFEFF');
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogHelper.Warning("HintMsg can not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The app store page of the app; id 0 takes the platform parameter "appId".</summary>
    public string GetAppStoreUrl(ulong appId)
    {
        if (appId == 0)
        {
            ulong.TryParse(GetAppParam("appId"), NumberStyles.None, CultureInfo.InvariantCulture, out appId);
        }
        return PlatformSettings.AppStoreUrl + string.Format(CultureInfo.InvariantCulture, "/{0}/app/id{1}", GetAppParam("appRegion"), appId);
    }

    public string GetApkDownloadUrl(int appVersion)
    {
        var root = EngineObject.Alive(GlobalContext.appMgr)?.cdnUrl ?? string.Empty;
        if (!root.EndsWith('/'))
        {
            root += "/";
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}App/Android/{1}/{2}.apk", root, appVersion, mChannelKey);
    }
}
