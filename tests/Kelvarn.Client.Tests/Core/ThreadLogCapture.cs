using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Collects engine log messages raised on the creating thread only, so parallel tests do not leak in.</summary>
internal sealed class ThreadLogCapture : IDisposable
{
    private readonly int mThread = Environment.CurrentManagedThreadId;

    public ThreadLogCapture()
    {
        EngineLog.MessageLogged += OnMessage;
    }

    public List<(string Text, LogType Type)> Messages { get; } = new();

    public List<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToList();

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId == mThread)
        {
            Messages.Add((text, type));
        }
    }
}
