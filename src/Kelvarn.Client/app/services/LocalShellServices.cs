/*
 * Answers eight service interfaces from one object, so the shell can go through its start-up calls
 * without an SDK, a downloader or bundles. PreLoad takes the central server and the channel from
 * the platform configuration and derives the channel flags from them. Loading calls run their
 * callback before they return, and warm-up calls only set the flag that callers read. Hint
 * messages are parsed on first use and kept, whereas text assets are gathered anew on each call.
 * Many other members do nothing, or record the call in a list or counter.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Stand-in for the managers of later subsystems: a default channel without SDK, state kept in fields,
/// resources read from the streaming assets, analytics recorded. Main thread only.
/// </summary>
public sealed class LocalShellServices : IPlatformService, IAppService, IVersionService, IResourceService,
    IReportService, IPerformService, IDownloadService, IFlowService
{
    /// <summary>
    /// Filled by the first GetHintMsg and then kept, so a HintMsgText set after that call has no
    /// effect.
    /// </summary>
    private JsonObject? mHintMsg;

    /// <summary>Analytics calls in order: "time:name" and "track:name".</summary>
    public List<string> Reports { get; } = new();

    /// <summary>Performance settings by name.</summary>
    public Dictionary<string, string> PerformSettings { get; } = new();

    /// <summary>Hint files by name; when empty they are read from "msgConfig" in the streaming assets.</summary>
    public Dictionary<string, string> HintFiles { get; } = new();

    /// <summary>Text of the platform hint resource "Msg/HintMsg"; read from the streaming assets when null.</summary>
    public string? HintMsgText { get; set; }

    public int StopDownloads { get; private set; }

    public string serverKey { get; set; } = string.Empty;

    public string mChannelKey { get; set; } = string.Empty;

    public bool IS_DEFAULT_CHANNEL { get; set; } = true;

    public bool IS_EXP_CHANNEL { get; set; }

    public bool mSDKInited { get; set; }

    public string cdnUrl { get; set; } = string.Empty;

    public string mCustomUrl { get; set; } = string.Empty;

    public string mServerListServer { get; set; } = string.Empty;

    public string mServerNotice { get; set; } = string.Empty;

    public bool mIsGetServerListSuccess { get; set; }

    public bool mIsLoadFullVersionSuccess { get; set; }

    public bool mIsAutoUpdate { get; set; }

    public bool mIsHeroShow { get; set; }

    public int serverVersion { get; private set; }

    public int serverResVersion { get; private set; }

    public int resVersion { get; set; }

    public int codeVersion { get; set; } = 1;

    public bool shaderloaded { get; private set; }

    public bool fontTextureWarmedUp { get; private set; }

    public void InitPlatformHandler()
    {
    }

    /// <summary>Reads the central server and channel from the platform configuration; an empty channel is "publish".</summary>
    public void PreLoad()
    {
        var cfg = LogManager.Instance.GetPlatFormCfg();
        // Without this key the serverKey set beforehand stays, whereas the channel below is
        // overwritten on every call.
        if (cfg.HasKey("serverKey"))
        {
            serverKey = cfg.GetValue("serverKey");
        }

        var channel = cfg.GetValue("channelKey");
        mChannelKey = string.IsNullOrEmpty(channel) ? LogManager.DEFAULT_CHANNEL_KEY : channel;
        // Both flags test for a substring, not equality, so they do not exclude each other: "exp_"
        // followed by the default key sets both.
        IS_DEFAULT_CHANNEL = mChannelKey.Contains(LogManager.DEFAULT_CHANNEL_KEY, StringComparison.Ordinal);
        IS_EXP_CHANNEL = mChannelKey.Contains("exp_", StringComparison.Ordinal);
    }

    public void DoLoad()
    {
    }

    public void InitSdk() => LogHelper.Info("InitSDK-------------------------");

    public string GetHintMsg(string key)
    {
        if (mHintMsg is null)
        {
            var text = HintMsgText ?? ReadStreaming("Msg/HintMsg.json");
            try
            {
                // A missing file is read as "{}", and valid JSON that is no object, such as "[1]",
                // also becomes an empty object. Together with the catch this leaves mHintMsg
                // non-null, so a failed parse is neither repeated nor logged again.
                mHintMsg = JsonNode.Parse(text ?? "{}") as JsonObject ?? new JsonObject();
            }
            catch (JsonException e)
            {
                LogHelper.Warning("HintMsg does not parse: " + e.Message);
                mHintMsg = new JsonObject();
            }
        }

        return HintMsgTable.Text(mHintMsg, key, LangVersionHelper.GetLangId());
    }

    public string GetAppParam(string key) => LogManager.Instance.GetPlatFormCfg().GetValue(key);

    /// <summary>
    /// Implemented explicitly because IResourceService declares a DoClean too; each interface keeps
    /// its own body, and callers need a reference of the interface type.
    /// </summary>
    void IPlatformService.DoClean()
    {
    }

    // No channel SDK runs here: a channel that needs one never counts as logged in.
    public bool IsLogined() => false;

    public string GenUserId() => string.Empty;

    /// <summary>Game-data records submitted, in order.</summary>
    public List<int> SubmittedGameData { get; } = new();

    public void NewSubmitGameData(int dataType) => SubmittedGameData.Add(dataType);

    public bool ParseAppUpateInfo(string text) => true;

    public void CreateLangSdDic(string langId)
    {
    }

    public void SetServerVersion(int version, int resourceVersion)
    {
        serverVersion = version;
        serverResVersion = resourceVersion;
    }

    public void LoadPublishInSD()
    {
    }

    public int GetResVersion() => resVersion;

    /// <summary>
    /// With resVersion 5 and serverResVersion 7 this gives 7; until SetServerVersion is called the
    /// server's part is 0.
    /// </summary>
    public int GetUseResVersion() => Math.Max(resVersion, serverResVersion);

    public int GetCodeVersion() => codeVersion;

    /// <summary>
    /// The callback runs inside this call, so a caller must have its own state ready before
    /// calling.
    /// </summary>
    public void WaitInit(Action callback) => callback();

    public void InitResLoader(bool full, Action callback) => callback();

    public Task LoadTextAssetsAsync(string label, Action<IReadOnlyList<KeyValuePair<string, string>>> callback)
    {
        var assets = new List<KeyValuePair<string, string>>();
        if (HintFiles.Count > 0)
        {
            assets.AddRange(HintFiles);
        }
        else
        {
            var folder = Application.StreamingAssetsPath + "/" + label;
            if (Directory.Exists(folder))
            {
                // GetFiles guarantees no order, so the ordinal sort keeps the sequence of assets
                // the same from run to run.
                foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                {
                    assets.Add(new(System.IO.Path.GetFileNameWithoutExtension(file), ReadText(file)));
                }
            }
        }

        // Runs even with an empty list, for instance when the folder is missing. The method is not
        // async, so an exception from the callback reaches the caller directly and not through the
        // task.
        callback(assets);
        return Task.CompletedTask;
    }

    public void WarmUpShaderVariants() => shaderloaded = true;

    public void WarmUpFontTexture() => fontTextureWarmedUp = true;

    public Task PreLoadCacheAsync(string path) => Task.CompletedTask;

    void IResourceService.DoClean()
    {
    }

    public void TimeEvent(string eventName) => Reports.Add("time:" + eventName);

    public void Track(string eventName) => Reports.Add("track:" + eventName);

    /// <summary>
    /// A missing key and text that is no integer both give defaultValue.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        PerformSettings.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : defaultValue;

    void IPerformService.DoLoad()
    {
    }

    public void StopAllDownload() => StopDownloads++;

    private static string? ReadStreaming(string relative)
    {
        var path = Application.StreamingAssetsPath + "/" + relative;
        return System.IO.File.Exists(path) ? ReadText(path) : null;
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as a character, and JsonNode.Parse would reject
    /// the text with it, so it is trimmed off.
    /// </summary>
    private static string ReadText(string path) => new UTF8Encoding(false).GetString(System.IO.File.ReadAllBytes(path)).TrimStart('\uFEFF');
}
