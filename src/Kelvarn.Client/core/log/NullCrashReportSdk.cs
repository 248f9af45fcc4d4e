/*
 * Accepts each crash-report call and drops it, so LogManager, whose static crashReportSdk starts
 * as an instance of this class, can run its set-up and tear-down without null checks.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Stands in where no crash-report SDK is connected: does nothing.</summary>
public sealed class NullCrashReportSdk : ICrashReportSdk
{
    public void SetDebugMode(bool on)
    {
    }

    public void SetDefaults(string channel, string? appVersion, string? user, long delayMs)
    {
    }

    public void SetAutoReportLevel(KvLogLevel level)
    {
    }

    public void SetQuitAfterReport(bool quit)
    {
    }

    /// <summary>
    /// The callback is neither kept nor invoked, so registering here adds no second copy of a line.
    /// </summary>
    public void RegisterLogCallback(Action<string, string, LogType> callback)
    {
    }

    public void UnregisterLogCallback(Action<string, string, LogType> callback)
    {
    }

    public void Init(string appId)
    {
    }

    public void SetUserId(string user)
    {
    }

    public void SetExtrasHandler(Func<Dictionary<string, string>> handler)
    {
    }

    public void Log(LogType type, string text)
    {
    }
}
