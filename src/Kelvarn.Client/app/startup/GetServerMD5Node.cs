/*
 * Fetches the version file, parses it and hands its values to the version and application
 * services, on which later start-up steps depend. Excute starts a pass as a routine: FetchPass
 * waits for a network, reads the file or decrypts the audit copy, and ends in ApplyRecord. That
 * either calls Done or goes through Fail, which shows an error and a confirm panel whose button
 * starts a new pass. The passes share mMd5Info, mText and the offline counter, and run one after
 * another.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Fetches and applies the central server's version file "{0}static/md5/{1}.json": versions, content server,
/// server-list checksum and the channel settings of "other". Stays active until a pass succeeds.
/// </summary>
public class GetServerMD5Node : PNode
{
    public const int BytesPerMegabyte = 1048576;

    /// <summary>Request time-out of the version file in seconds, taken by each new node.</summary>
    public static int TimeOutSeconds = 10;

    /// <summary>The version file, as read by field name.</summary>
    public sealed class MD5Info
    {
        public string server = string.Empty;
        public string notice = string.Empty;
        public int version;
        public int resource_version;
        public int resource_version2;
        public string cdn = string.Empty;
        public string custom = string.Empty;
    }

    /// <summary>
    /// Null only before a result is in; a failed fetch or parse leaves a placeholder record here,
    /// so a non-null value does not prove success.
    /// </summary>
    private MD5Info? mMd5Info;
    private string mChannelKey = string.Empty;
    private string mCenterUrl = string.Empty;
    private readonly int mTimeOut = TimeOutSeconds;
    private int mRetryCount;
    private readonly int mMaxRetryCount = 5;
    /// <summary>
    /// The downloaded text, kept for ParseAppUpateInfo. It stays empty in audit mode, which skips
    /// that call.
    /// </summary>
    private string mText = string.Empty;

    public GetServerMD5Node() : base(NodeDefine.GetServerMD5)
    {
    }

    public MD5Info? md5Info => mMd5Info;

    public override void Enter()
    {
        // DoLoad comes before the two reads below, whose values every later pass reuses.
        ShellServices.Platform.DoLoad();
        mCenterUrl = ShellServices.Platform.serverKey;
        mChannelKey = ShellServices.Platform.mChannelKey;
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        // Stays set for good: repeated passes enter through StartPass and not through Excute.
        mLocked = true;
        StartPass();
    }

    /// <summary>True while the platform configuration's "expectKey" (yyyyMMdd) is today or later.</summary>
    public bool checkExpectTiem()
    {
        var key = LogManager.Instance.GetPlatFormCfg().GetValue("expectKey");
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        // With the year first and the day last, comparing the two as integers compares the dates.
        // The day is taken from the device's local clock.
        var today = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var expect)
            || !int.TryParse(today, NumberStyles.Integer, CultureInfo.InvariantCulture, out var current))
        {
            LogHelper.Warning(string.Format("expectKey:{0} currentExpectTime:{1}", key, today));
            return false;
        }

        return expect >= current;
    }

    public static string VersionFileUrl(string centerUrl, string channelKey) => string.Format("{0}static/md5/{1}.json", centerUrl, channelKey);

    private void StartPass() => KvCoroutine.Execute(FetchPass());

    /// <summary>
    /// The callback is StartPass itself, so nothing runs until the player confirms.
    /// </summary>
    private void ShowMessage() => ShellServices.Panels.WaitForConfirm(ShellServices.Platform.GetHintMsg("110"), StartPass);

    private IEnumerator FetchPass()
    {
        // The first five offline passes each raise the counter and try again after a second. The
        // sixth finds it at 5 and asks the player instead, again after each confirmation until a
        // network is there. The counter is not reset, so a later offline pass asks at once.
        while (Application.InternetReachability == NetworkReachability.NotReachable && mRetryCount >= mMaxRetryCount)
        {
            var confirmed = false;
            ShellServices.Panels.WaitForConfirm(ShellServices.Platform.GetHintMsg("134"), () => confirmed = true);
            while (!confirmed)
            {
                yield return null;
            }
        }

        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            mRetryCount++;
            yield return new WaitRealSeconds(1f);
            // The new pass is a routine of its own, so this one has to end here or two would run
            // side by side.
            StartPass();
            yield break;
        }

        var url = VersionFileUrl(mCenterUrl, mChannelKey);
        // Cleared so that a failed pass cannot apply what an earlier one had read.
        mMd5Info = null;
        mText = string.Empty;
        if (GlobalContext.isMD5AuditMode)
        {
            // An empty audit record gives neither text nor error; mMd5Info then stays null and
            // ApplyRecord treats the pass as failed.
            var plain = AuditDecrypt.Decrypt(LogManager.Instance.GetGameMd5Json(), mChannelKey, out var error);
            if (error is not null)
            {
                LogHelper.Error(error);
            }
            else if (plain is not null)
            {
                mMd5Info = ParseInfo(plain);
            }
        }
        else
        {
            ShellServices.Report.TimeEvent("reqGmsMd5");
            using (var task = new WWWTask(url, 2, true, mTimeOut))
            {
                yield return task.Execute();
                if (task.www is { IsDone: true, Result: WebRequestResult.Success } www)
                {
                    mText = www.Text;
                    mMd5Info = ParseInfo(mText);
                    if (mMd5Info is not null)
                    {
                        // Runs before ApplyRecord checks the record, so these settings take effect
                        // even when the pass then fails.
                        ApplyOther(mText);
                    }
                }
            }

            ShellServices.Report.Track("reqGmsMd5");
        }

        ApplyRecord();
    }

    private void ApplyRecord()
    {
        if (mMd5Info is null)
        {
            // The placeholder is for readers of md5Info; the return below keeps it from reaching
            // the services.
            mMd5Info = new MD5Info { server = "undefine", notice = "undefine" };
            Fail();
            return;
        }

        // Without a content server address later downloads have no source, so the pass is refused
        // before any service is changed.
        if (string.IsNullOrEmpty(mMd5Info.cdn))
        {
            Fail();
            return;
        }

        var app = ShellServices.App;
        ShellServices.Version.SetServerVersion(mMd5Info.version, mMd5Info.resource_version);
        app.cdnUrl = mMd5Info.cdn;
        // In audit mode the custom address keeps its previous value.
        if (!GlobalContext.isMD5AuditMode)
        {
            app.mCustomUrl = mMd5Info.custom;
        }

        app.mServerListServer = mMd5Info.server;
        app.mServerNotice = mMd5Info.notice;
        // A refusal here comes after the values above were set; they stay until the next pass
        // overwrites them, and the step remains unfinished.
        if (!string.IsNullOrEmpty(mText) && !app.ParseAppUpateInfo(mText))
        {
            Fail();
            return;
        }

        HttpHelper.PostSendPoint(GamePoint.Activation, "0", "0");
        Done();
    }

    /// <summary>
    /// Puts the reason on the progress record, then asks for a confirmation that leads to a new
    /// pass.
    /// </summary>
    private void Fail()
    {
        // The hint table loads only after this step: until then the platform's own hint text says the same.
        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        var code = MessageCode.ERROR_START_DOWNLOAD_INFO;
        GlobalContext.progressInfo.SetError(lang.HasText(code)
            ? lang.GetTextFormat(code)
            : ShellServices.Platform.GetHintMsg(code.ToString(CultureInfo.InvariantCulture)));
        ShowMessage();
    }

    /// <summary>The record by field name; null when the text is no JSON object.</summary>
    public static MD5Info? ParseInfo(string text)
    {
        JsonObject? obj;
        try
        {
            // An array, a bare number or a JSON null parses without an exception but gives null
            // here, and is caught by the check below.
            obj = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            LogHelper.Error("version file does not parse: " + e.Message);
            return null;
        }

        if (obj is null)
        {
            LogHelper.Error("version file is not a JSON object");
            return null;
        }

        // Missing fields become empty strings or 0, so a file without "cdn" still parses and is
        // turned down later by ApplyRecord.
        return new MD5Info
        {
            server = Text(obj, "server"),
            notice = Text(obj, "notice"),
            version = Int(obj, "version"),
            resource_version = Int(obj, "resource_version"),
            resource_version2 = Int(obj, "resource_version2"),
            cdn = Text(obj, "cdn"),
            custom = Text(obj, "custom"),
        };
    }

    /// <summary>Applies "autodownload", "versionDownLoadTime" and "updatereload" of the entry "other".</summary>
    public void ApplyOther(string text)
    {
        // Failures in this part are logged and swallowed, so bad channel settings do not stop the
        // start-up.
        try
        {
            if (JsonNode.Parse(text)?["other"] is not JsonObject other)
            {
                throw new InvalidDataException("the version file has no \"other\" object");
            }

            if (other["autodownload"] is JsonArray auto)
            {
                foreach (var item in auto)
                {
                    // Only JSON strings can match; a number in the array gives null and is passed
                    // over.
                    var value = item is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                    if (value == "all" || value == mChannelKey)
                    {
                        // The flag is only ever raised here: a list without this channel leaves it
                        // as it was.
                        ShellServices.Download.mIsAutoUpdate = true;
                    }
                }
            }

            if (other["versionDownLoadTime"] is { } time)
            {
                // Accepts both 30 and "30": a string is taken as it is, while a number goes
                // through its JSON text. A value such as 30.5 fails the parse and keeps the old
                // setting.
                var timeText = time is JsonValue tv && tv.TryGetValue(out string? ts) ? ts : time.ToJsonString();
                if (int.TryParse(timeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
                {
                    GlobalContext.versionDownLoadTime = seconds;
                }
                else
                {
                    LogHelper.Warning("versionDownLoadTime is not a whole number: " + timeText);
                }
            }

            var reload = other["updatereload"] is JsonValue rv && rv.TryGetValue(out string? rs) ? rs : null;
            ApplyUpdateReload(reload, mChannelKey);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            LogHelper.Error(e.Message);
        }
    }

    /// <summary>
    /// "key=N,..." entries for the channel key or "all" set the restart limit to N MiB; the channel's entry ends the
    /// scan. The limit is computed in 64 bits; 0 or less, or an entry that does not parse, keeps the previous one.
    /// </summary>
    public static void ApplyUpdateReload(string? value, string channelKey)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        // For channel "abc", "all=100,abc=200" first sets 104857600 bytes, then 209715200, and
        // stops. With "abc=200,all=100" the scan ends at the first entry, so the channel's own
        // value wins in either order.
        foreach (var entry in value.Split(','))
        {
            var eq = entry.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            var key = entry[..eq];
            if (key != channelKey && key != "all")
            {
                continue;
            }

            var number = entry[(eq + 1)..];
            // A short holds at most 32767, so an entry of 40000 does not parse and changes
            // nothing.
            if (!short.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var megabytes))
            {
                LogHelper.Warning("updatereload entry does not parse: " + entry);
            }
            else if (megabytes <= 0)
            {
                LogHelper.Warning("updatereload entry keeps the previous limit: " + entry);
            }
            else
            {
                // The cast matters from 2048 upwards: 2048 * 1048576 is 2147483648, one more than
                // an int can hold. DownloadUpdateFiles compares the patch size with this limit to
                // decide on a restart.
                GlobalConstant.PATHCH_SIZE = (long)megabytes * BytesPerMegabyte;
            }

            // The scan ends here even when the channel's number was refused, so a later "all"
            // entry does not step in.
            if (key == channelKey)
            {
                break;
            }
        }
    }

    /// <summary>
    /// A string comes back unquoted, any other value as its JSON text, so 5 gives "5"; a missing
    /// field or a JSON null gives an empty string.
    /// </summary>
    private static string Text(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue(out string? s) ? s : obj[key]?.ToJsonString() ?? string.Empty;

    /// <summary>
    /// Both 7 and "7" give 7. A missing field, a null, an object or an array gives 0 silently,
    /// while a value such as 1.5 or "x" gives 0 with a warning.
    /// </summary>
    private static int Int(JsonObject obj, string key)
    {
        if (obj[key] is not JsonValue v)
        {
            return 0;
        }

        if (v.TryGetValue(out int n))
        {
            return n;
        }

        if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }

        LogHelper.Warning("version file field " + key + " is not a whole number");
        return 0;
    }
}
