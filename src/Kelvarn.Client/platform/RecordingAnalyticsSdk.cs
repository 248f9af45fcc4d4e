using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// An analytics sink that keeps every call, in order, and writes each as one JSON line to a file (the log folder's
/// "analytics.jsonl" in the desktop run), so that what would be sent can be read back.
/// </summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly string? mPath;

    /// <summary>Records in memory only, or also to the file <paramref name="path"/> (appended).</summary>
    public RecordingAnalyticsSdk(string? path = null)
    {
        mPath = path;
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
    }

    /// <summary>The file of <see cref="InLogFolder"/>.</summary>
    public static string LogFolderPath => Path.Combine(Game.LogManager.GetLogFolder(), FILE_NAME);

    /// <summary>A sink writing to "analytics.jsonl" in the client's log folder.</summary>
    public static RecordingAnalyticsSdk InLogFolder() => new(LogFolderPath);

    /// <summary>One recorded call: "init", "log", "track", "user_set", "login", "logout", "time" or "status".</summary>
    public sealed record Call(string Kind, string Name, IReadOnlyList<KeyValuePair<string, object?>> Properties);

    public List<Call> Calls { get; } = new();

    /// <summary>The events tracked, in order.</summary>
    public IEnumerable<Call> Tracks => Calls.Where(c => c.Kind == "track");

    /// <summary>Preset properties this sink reports as its own.</summary>
    public Dictionary<string, object?> Presets { get; } = new() { ["#os"] = Environment.OSVersion.Platform.ToString() };

    public void Init(string appId, string serverUrl) => Add("init", serverUrl, []);

    public void EnableLog(bool enable) => Add("log", enable ? "on" : "off", []);

    public void Track(string appId, string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties) =>
        Add("track", eventName, properties);

    public void UserSet(string appId, IReadOnlyList<KeyValuePair<string, object?>> properties) => Add("user_set", string.Empty, properties);

    public void Login(string appId, string account) => Add("login", account, []);

    public void Logout(string appId) => Add("logout", string.Empty, []);

    public void TimeEvent(string appId, string eventName) => Add("time", eventName, []);

    public void SetTrackStatus(string appId, AnalyticsTrackStatus status) => Add("status", status.ToString(), []);

    public IReadOnlyDictionary<string, object?> GetPresetProperties(string appId) => Presets;

    private void Add(string kind, string name, IReadOnlyList<KeyValuePair<string, object?>> properties)
    {
        // The caller reuses its property list for the next event.
        var call = new Call(kind, name, properties.ToArray());
        Calls.Add(call);
        if (mPath == null)
        {
            return;
        }
        try
        {
            File.AppendAllText(mPath, ToJson(call) + "\n", new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            EngineLog.LogWarning("analytics record not written: " + e.Message);
        }
    }

    /// <summary>The JSON line of a call: {"call":..,"name":..,"properties":{..}} with the properties in order.</summary>
    public static string ToJson(Call call) => PlatformJson.Write(w =>
    {
        w.WriteString("call", call.Kind);
        w.WriteString("name", call.Name);
        w.WriteStartObject("properties");
        foreach (var (key, value) in call.Properties)
        {
            w.WritePropertyName(key);
            switch (value)
            {
                case null:
                    w.WriteNullValue();
                    break;
                case bool b:
                    w.WriteBooleanValue(b);
                    break;
                case int or long:
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case double or float:
                    w.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
    });
}
