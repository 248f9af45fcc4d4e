using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// A crash-report sink that keeps every call, in order, and writes each as one line to a file (the log folder's
/// "crash_report.log" in the desktop run), so that what the SDK would get can be read back; errors that reach the
/// automatic report level are recorded as reports with the extras of the moment.
/// </summary>
public sealed class RecordingCrashReportSdk : ICrashReportSdk
{
    public const string FILE_NAME = "crash_report.log";

    private readonly string? mPath;
    private Action<string, string, LogType>? mCallback;
    private Func<Dictionary<string, string>>? mExtras;
    private KvLogLevel mReportLevel = KvLogLevel.ERROR;

    /// <summary>Records in memory only, or also to the file <paramref name="path"/> (appended).</summary>
    public RecordingCrashReportSdk(string? path = null)
    {
        mPath = path;
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
    }

    public static string LogFolderPath => Path.Combine(LogManager.GetLogFolder(), FILE_NAME);

    public static RecordingCrashReportSdk InLogFolder() => new(LogFolderPath);

    /// <summary>The calls as "kind: detail" lines.</summary>
    public List<string> Calls { get; } = new();

    public void SetDebugMode(bool on) => Add("debug", on ? "on" : "off");

    public void SetDefaults(string channel, string? appVersion, string? user, long delayMs) =>
        Add("defaults", channel + " " + (appVersion ?? "-") + " " + (user ?? "-") + " " + delayMs);

    public void SetAutoReportLevel(KvLogLevel level)
    {
        mReportLevel = level;
        Add("level", level.ToString());
    }

    public void SetQuitAfterReport(bool quit) => Add("quit", quit ? "on" : "off");

    public void RegisterLogCallback(Action<string, string, LogType> callback)
    {
        mCallback = callback;
        EngineLog.MessageLogged += OnMessage;
        Add("callback", "on");
    }

    public void UnregisterLogCallback(Action<string, string, LogType> callback)
    {
        EngineLog.MessageLogged -= OnMessage;
        mCallback = null;
        Add("callback", "off");
    }

    public void Init(string appId) => Add("init", appId);

    // Ids and names are recorded as given: this sink keeps them on the device like the client's own log does.
    public void SetUserId(string user) => Add("user", user);

    public void SetExtrasHandler(Func<Dictionary<string, string>> handler)
    {
        mExtras = handler;
        Add("extras", "on");
    }

    public void Log(LogType type, string text) => Add("log", type + " " + text);

    private void OnMessage(string text, string stack, LogType type)
    {
        // The client's own log already takes every line; this records only what would be sent as a report.
        if (mCallback == null || Level(type) < mReportLevel || text.StartsWith("crash report", StringComparison.Ordinal))
        {
            return;
        }
        var extras = mExtras?.Invoke();
        Add("report", type + " " + text + (extras == null ? string.Empty : " " + string.Join(",", extras.Select(p => p.Key + "=" + p.Value))));
    }

    private static KvLogLevel Level(LogType type) => type switch
    {
        LogType.Error or LogType.Exception or LogType.Assert => KvLogLevel.ERROR,
        LogType.Warning => KvLogLevel.WARNING,
        _ => KvLogLevel.INFO,
    };

    private void Add(string kind, string detail)
    {
        var line = kind + ": " + detail.Replace('\n', ' ');
        Calls.Add(line);
        if (mPath == null)
        {
            return;
        }
        try
        {
            File.AppendAllText(mPath, line + "\n", new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            EngineLog.LogWarning("crash report record not written: " + e.Message);
        }
    }
}
