/*
 * Subscribes to the engine's log event on construction and keeps the texts of the chosen type
 * until Dispose unsubscribes.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.App;

/// <summary>Records engine log messages of one kind while alive.</summary>
internal sealed class AppLog : IDisposable
{
    private readonly LogType mType;
    private readonly List<string> mTexts = new();

    public AppLog(LogType type)
    {
        mType = type;
        EngineLog.MessageLogged += OnMessage;
    }

    public List<string> Texts
    {
        get
        {
            lock (mTexts)
            {
                // Returns a copy made under the lock, so a test can go through it while messages
                // still arrive.
                return mTexts.ToList();
            }
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string text, string stack, LogType type)
    {
        if (type != mType)
        {
            return;
        }
        lock (mTexts)
        {
            mTexts.Add(text);
        }
    }
}
