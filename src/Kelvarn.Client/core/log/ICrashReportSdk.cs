using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The crash-report SDK as the log manager uses it; a platform service.</summary>
public interface ICrashReportSdk
{
    void SetDebugMode(bool on);

    void SetDefaults(string channel, string? appVersion, string? user, long delayMs);

    /// <summary>Reports are sent on their own from this level up.</summary>
    void SetAutoReportLevel(KvLogLevel level);

    void SetQuitAfterReport(bool quit);

    void RegisterLogCallback(Action<string, string, LogType> callback);

    void UnregisterLogCallback(Action<string, string, LogType> callback);

    void Init(string appId);

    void SetUserId(string user);

    void SetExtrasHandler(Func<Dictionary<string, string>> handler);

    /// <summary>Prints to the SDK's own log.</summary>
    void Log(LogType type, string text);
}
