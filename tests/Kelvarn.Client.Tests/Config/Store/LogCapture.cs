/*
 * Collects the text of error messages from the static EngineLog event until disposed; the handler
 * and the reader share one lock, so messages may arrive from other threads.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>Error lines logged while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> mErrors = new();

    public LogCapture() => EngineLog.MessageLogged += OnMessage;

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (mErrors)
            {
                // A copy, so later messages don't disturb a caller that is enumerating it.
                return mErrors.ToArray();
            }
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (type == LogType.Error)
        {
            lock (mErrors)
            {
                mErrors.Add(text);
            }
        }
    }
}
