using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvarn.Config;

namespace Kelvarn.Game;

public partial class LogManager
{
    public const string DEFAULT_CHANNEL_KEY = "publish";

    private static readonly Regex ResVersionPattern = new("\"resVersion\"\\s*:\\s*(\\d+)", RegexOptions.CultureInvariant);

    public string checkSerJson = string.Empty;
    private KeyValueConfig mPlatformCfg = new();

    private static readonly Dictionary<string, string> sPlatformOverrides = new();

    /// <summary>
    /// Puts <paramref name="value"/> over the file's "<paramref name="key"/>" for this process only: the start-up's
    /// own server and channel must not reach the shared "platform.txt", which another copy of the program started
    /// from the same folder reads and copies at the same time.
    /// </summary>
    public static void SetPlatformOverride(string key, string value)
    {
        lock (sPlatformOverrides)
        {
            sPlatformOverrides[key] = value;
        }
    }

    private void ApplyPlatformOverrides()
    {
        lock (sPlatformOverrides)
        {
            foreach (var (key, value) in sPlatformOverrides)
            {
                mPlatformCfg.SetValue(key, value);
            }
        }
    }

    /// <summary>The running read of the platform configuration (completed once it is merged).</summary>
    internal Task platformConfigLoad = Task.CompletedTask;

    /// <summary>Starts reading "platform.txt" (scrambled first, then plain); does not wait.</summary>
    public void LoadPlatFormCfg()
    {
        platformConfigLoad = LoadPlatFormCfgAsync();
    }

    private async Task LoadPlatFormCfgAsync()
    {
        try
        {
            var data = await LoadPlatformJson(true);
            data ??= await LoadPlatformJson(false);
            if (data == null)
            {
                LogHelper.Error("Can not load platform file.");
            }
            else
            {
                try
                {
                    var resVer = await LoadResVersionInPack();
                    if (!string.IsNullOrEmpty(resVer) && data is JsonObject obj
                        && obj["verInfo"] is JsonValue verNode && verNode.GetValueKind() == JsonValueKind.String)
                    {
                        var verInfo = verNode.GetValue<string>();
                        var fields = verInfo.Split('_');
                        if (verInfo.Length > 0 && fields.Length == 5)
                        {
                            fields[3] = resVer;
                            obj["verInfo"] = string.Join('_', fields);
                        }
                    }
                    mPlatformCfg.Merge(data);
                }
                catch (Exception e)
                {
                    LogHelper.Error(e.Message);
                }
            }
        }
        catch (Exception e)
        {
            LogHelper.Error(e.Message);
        }
        ApplyPlatformOverrides();
        InitCrashAppID();
    }

    /// <summary>
    /// The JSON of "platform.txt" in the streaming assets, read scrambled or plain, with this process's overrides;
    /// null when it does not parse.
    /// </summary>
    public static async Task<JsonNode?> LoadPlatformJson(bool isEncrypted)
    {
        var path = CommonHelper.PathCombine(StreamingAssetsFolder(), "platform.txt");
        var json = isEncrypted ? ParseScrambled(await CommonHelper.ReadBytesFile(path)) : ParseJson(await CommonHelper.ReadTxtFile(path));
        if (json is JsonObject obj)
        {
            lock (sPlatformOverrides)
            {
                foreach (var (key, value) in sPlatformOverrides)
                {
                    obj[key] = value;
                }
            }
        }
        return json;
    }

    // The JSON of a scrambled file's bytes; null when there are none or they do not parse.
    private static JsonNode? ParseScrambled(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }
        CommonHelper.KvSimpleDecrypt(ref bytes, bytes.Length);
        return ParseJson(DecodeUtf8(bytes));
    }

    /// <summary>The digits of "resVersion" in the package's "publish.txt", or null.</summary>
    public async Task<string?> LoadResVersionInPack()
    {
        var text = await CommonHelper.ReadTxtFile(CommonHelper.PathCombine(CommonHelper.GetAppABPath(true), "publish.txt"));
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        foreach (Match match in ResVersionPattern.Matches(text))
        {
            if (ulong.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            {
                return version.ToString(CultureInfo.InvariantCulture);
            }
        }
        return null;
    }

    /// <summary>The JSON of a scrambled file; null when it is missing, empty or does not parse.</summary>
    public JsonNode? decryptFile(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            return null;
        }
        return ParseScrambled(CommonHelper.ReadBinFile(path));
    }

    /// <summary>The publish file name named by the package's scrambled record, else "publish.txt".</summary>
    public string LoadPublishName()
    {
        var json = decryptFile(CommonHelper.PathCombine(CommonHelper.GetAppABPath(true), GlobalContext.mpigfile));
        var name = json?["publish"];
        return name == null ? "publish.txt" : JsonText(name);
    }

    public KeyValueConfig GetPlatFormCfg() => mPlatformCfg;

    /// <summary>The channel key; the empty text until the platform configuration has been read.</summary>
    public string GetPlatFormChannel() => mPlatformCfg.GetValue("channelKey");

    public bool IsDefaultChannel() => GetPlatFormChannel().Contains(DEFAULT_CHANNEL_KEY, StringComparison.Ordinal);

    public string getCheckSerJson() => checkSerJson;

    public void setCheckSerJson(string json) => checkSerJson = json;

    /// <summary>The built-in version file of the audit mode: none.</summary>
    public string GetGameMd5Json() => string.Empty;

    /// <summary>The built-in server list of the audit mode: none.</summary>
    public string GetGameServerJson() => string.Empty;

    private static string DecodeUtf8(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static JsonNode? ParseJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string JsonText(JsonNode node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : node.ToJsonString();
}
