/*
 * Collects engine log messages with their type from construction until Dispose, so that a test can
 * count them by exact text or by prefix.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Records engine log messages while alive. Other tests may log meanwhile, so assert on texts.</summary>
internal sealed class CoreLogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mMessages = new();

    public CoreLogCapture()
    {
        // The event is static and keeps this object reachable, so it must be disposed or it goes
        // on recording.
        EngineLog.MessageLogged += OnMessage;
    }

    public int Count(string text, LogType type)
    {
        // Messages can arrive from another thread while a test counts, and enumerating a list
        // during an Add would throw.
        lock (mMessages)
        {
            return mMessages.Count(m => m.Text == text && m.Type == type);
        }
    }

    public int CountStartingWith(string prefix, LogType type)
    {
        lock (mMessages)
        {
            return mMessages.Count(m => m.Text.StartsWith(prefix, StringComparison.Ordinal) && m.Type == type);
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (mMessages)
        {
            mMessages.Add((text, type));
        }
    }
}
