/*
 * Subscribes in the constructor and unsubscribes in Dispose, so hold it in a using: the log event
 * is static and would keep feeding an undisposed capture.
 */
namespace Kelvarn.Engine.Tests.UI;

/// <summary>Collects engine log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.MessageLogged += OnLog;
    }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    public bool Has(LogType type, string part) => Lines.Exists(l => l.Type == type && l.Text.Contains(part, StringComparison.Ordinal));

    private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}
