/*
 * Turns the central server's version file into update information and mode switches, and later
 * uses that information to offer a new app version. ParseAppUpateInfo fills mAppUpdatedInfo and
 * writes flags on this object and on the global registry. OpenAppUpdatedUrl then picks an address
 * by platform and channel, filters it through IsWebAddress and builds the panel. The small JSON
 * helpers turn absent or malformed members into null, empty text or 0, so one bad value does not
 * end the parse.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvarn.Game;

public partial class AppMgr
{
    /// <summary>
    /// Reads the "other" object of the central server's version file: app-update information, audit and submit
    /// modes and the registry's SDK switches. False for text that is no JSON object or whose "other" is no object.
    /// </summary>
    public bool ParseAppUpateInfo(string text)
    {
        // Cleared before parsing, so a failed parse leaves no update information from an earlier
        // file.
        mAppUpdatedInfo = null;
        JsonData? root;
        try
        {
            root = JsonData.Parse(text ?? string.Empty);
        }
        catch (JsonException e)
        {
            LogHelper.Warning("Version file is no JSON: " + e.Message);
            return false;
        }
        if (root is not { IsObject: true })
        {
            return false;
        }
        // A file without "other" is valid: the result is true, there is no update information, and
        // the mode flags keep their previous values.
        if (!root.ContainsKey("other"))
        {
            return true;
        }
        JsonData? other = Member(root, "other");
        if (other is not { IsObject: true })
        {
            return false;
        }

        // Only the presence of "updateUrl" counts here; its value is not read. The addresses come
        // from "url".
        if (other.ContainsKey("updateUrl"))
        {
            var info = new AppUpdatedInfo();
            mAppUpdatedInfo = info;
            if (ulong.TryParse(TextOf(Member(other, "appId")), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong appId) && appId != 0)
            {
                info.appId = appId;
            }
            // The addresses are read only with a positive version. For example, "appVersion": "0"
            // leaves the version at 0 and urls empty, even if "url" has entries.
            if (int.TryParse(TextOf(Member(other, "appVersion")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int appVersion) && appVersion > 0)
            {
                info.appVersion = appVersion;
                JsonData? urls = Member(other, "url");
                if (urls is { IsObject: true } && urls.Count > 0)
                {
                    foreach (string key in urls.Keys)
                    {
                        info.urls[key] = TextOf(Member(urls, key));
                    }
                }
            }
        }

        // Audit mode is recomputed whenever "other" is an object, so a channel dropped from the
        // list leaves the mode at the next parse.
        GlobalContext.isAuditMode = false;
        if (other.ContainsKey("auditSpecial"))
        {
            LogHelper.Info("auditSpecial");
            JsonData? audit = Member(other, "auditSpecial");
            // A value that is no object is passed on as null, so the platform is told in either
            // case.
            AppMgrHooks.Platform.SetAuditSpecialData(audit is { IsObject: true } ? audit : null);
            JsonData? channels = audit is { IsObject: true } ? Member(audit, "channel") : null;
            if (channels is { IsArray: true } && channels.Count > 0)
            {
                string channelKey = ShellServices.Platform.mChannelKey ?? string.Empty;
                foreach (JsonData? channel in channels)
                {
                    if (TextOf(channel) == channelKey)
                    {
                        GlobalContext.isAuditMode = true;
                        break;
                    }
                }
            }
        }

        // This step can only switch submit mode on; a missing flag or a value other than "1"
        // leaves it as it was.
        if (other.ContainsKey("submitFlag") && TextOf(Member(other, "submitFlag")) == "1")
        {
            GlobalContext.isSubmitMode = true;
        }
        if (other.ContainsKey("downloadAllUpdateRes"))
        {
            // Only a value reading as 1 gives true. "true" does not parse and 70000 overflows a
            // short, so both become 0 and give false; a missing key keeps the earlier setting.
            mDownloadAllUpdateRes = ShortOf(Member(other, "downloadAllUpdateRes")) == 1;
        }
        if (other.ContainsKey("isUseSDKRealName"))
        {
            GlobalContext.isUseSDKRealName = ShortOf(Member(other, "isUseSDKRealName")) == 1;
        }
        if (other.ContainsKey("isUseAntiAddiction"))
        {
            GlobalContext.isUseAntiAddiction = ShortOf(Member(other, "isUseAntiAddiction")) == 1;
        }
        return true;
    }

    /// <summary>
    /// Shows the new-version panel: with a download address its confirm opens the address (http or https only),
    /// without one the panel has no action. The panel stays after it is confirmed.
    /// </summary>
    public void OpenAppUpdatedUrl()
    {
        IAppPlatform platform = AppMgrHooks.Platform;
        string? address = null;
        if (platform.systemKey == "appstore")
        {
            // Without update information the id passed is 0.
            address = platform.GetAppStoreUrl(mAppUpdatedInfo?.appId ?? 0);
        }
        else
        {
            // The SDK's channel key takes precedence; the shell's key is the fallback when that
            // one is empty.
            string key = platform.mSdkChannekKey;
            if (string.IsNullOrEmpty(key))
            {
                key = ShellServices.Platform.mChannelKey ?? string.Empty;
            }
            // An address counts only if the file's version equals the one AppMgrHooks reports.
            // With 12 in the file and 13 reported, the address stays null and the panel opens
            // without an action.
            if (mAppUpdatedInfo is { appVersion: > 0 } info && info.appVersion == AppMgrHooks.ServerAppVersion()
                && info.urls.TryGetValue(key, out string? url))
            {
                address = url;
            }
        }

        // The address comes from the version file: only a web address may be opened.
        if (!string.IsNullOrEmpty(address) && !IsWebAddress(address))
        {
            LogHelper.Error("App update address refused (only http and https open): " + address);
            address = null;
        }

        if (string.IsNullOrEmpty(address))
        {
            AppSeams.ShowMsgPanel(LangManager.Instance.GetText(MessageCode.UPDATE_NEWVERSION), null, true, null);
            return;
        }
        string target = address;
        // The timestamp is added inside the confirm action, so it is built when the player
        // confirms and not when the panel opens.
        AppSeams.ShowMsgPanel(
            LangManager.Instance.GetText(MessageCode.UPDATE_NEWVERSION_CONFIRM),
            () => platform.LoadUrlView(AppSeams.GetUrlWithTimestamp(target)),
            true,
            null);
    }

    /// <summary>
    /// Accepts absolute http and https addresses only; relative text or an ftp address gives false.
    /// Control characters are looked for in the raw text, because that text, not the parsed Uri, is
    /// what gets opened.
    /// </summary>
    internal static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !address.Any(char.IsControl);

    /// <summary>
    /// Gives null for a missing key as well as for a parent that is null or no object, so callers
    /// need no check of their own.
    /// </summary>
    private static JsonData? Member(JsonData? obj, string key) => obj is { IsObject: true } && obj.ContainsKey(key) ? obj[key] : null;

    private static string TextOf(JsonData? value) => value?.ToString() ?? string.Empty;

    /// <summary>
    /// Text that is no number, or lies outside -32768 to 32767, becomes 0.
    /// </summary>
    private static short ShortOf(JsonData? value) =>
        short.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out short n) ? n : (short)0;
}
