using Kelvarn.Engine;

namespace Kelvarn.Client.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mLines = new();

    public LogCapture()
    {
        EngineLog.MessageLogged += OnLog;
    }

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get
        {
            lock (mLines)
            {
                return mLines.ToList();
            }
        }
    }

    public int Count(string prefix) => Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    private void OnLog(string text, string stack, LogType type)
    {
        lock (mLines)
        {
            mLines.Add((text, type));
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}
