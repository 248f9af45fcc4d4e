namespace Kelvarn.TestServers;

/// <summary>What a local server did, line by line; safe from any thread. It never writes to the engine log.</summary>
public sealed class ServerLog
{
    /// <summary>Lines kept at most; older lines are let go, so a long run or a hostile client cannot grow it without end.</summary>
    public const int MaxLines = 10000;

    private readonly Queue<string> mLines = new();
    private readonly string mName;

    public ServerLog(string name)
    {
        mName = name;
    }

    /// <summary>Called with every line (on the server's threads).</summary>
    public event Action<string>? Logged;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLines)
            {
                return mLines.ToList();
            }
        }
    }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Write(string line)
    {
        var text = "[" + mName + "] " + line;
        lock (mLines)
        {
            if (mLines.Count >= MaxLines)
            {
                mLines.Dequeue();
            }
            mLines.Enqueue(text);
        }
        Logged?.Invoke(text);
    }
}
