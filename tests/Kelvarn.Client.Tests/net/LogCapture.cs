/*
 * Gathers the engine's log lines so that tests can wait for them and count them. The constructor
 * subscribes to a static event, each line is stored under a lock, and queries look at the list
 * under that lock or at a copy, until Dispose unsubscribes.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests;

/// <summary>Collects engine log lines from every thread while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mLines = new();

    public LogCapture()
    {
        EngineLog.MessageLogged += OnLogged;
    }

    public List<(string Text, LogType Type)> Lines
    {
        get
        {
            lock (mLines)
            {
                return mLines.ToList();
            }
        }
    }

    /// <summary>
    /// Matches the start of a line, whereas the overload with a type needs the whole text to be
    /// equal.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public int Count(string text, LogType type) => Lines.Count(l => l.Text == text && l.Type == type);

    public int CountStartingWith(string prefix, LogType type) =>
        Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal) && l.Type == type);

    public bool Has(string text)
    {
        lock (mLines)
        {
            return mLines.Any(l => l.Text == text);
        }
    }

    /// <summary>Waits until a line equal to <paramref name="text"/> was logged (at most 10 s).</summary>
    public void WaitFor(string text)
    {
        // A line logged before the call counts too and ends the wait at once.
        Wait.Until(() => Has(text), "log line " + text);
    }

    private void OnLogged(string text, string stack, LogType type)
    {
        lock (mLines)
        {
            mLines.Add((text, type));
        }
    }

    /// <summary>
    /// The event is static, so without this it would keep the object alive and adding lines.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
