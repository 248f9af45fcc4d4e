namespace Kelvarn.TestServers;

/// <summary>The subids the login server gave, with the user and the session secret the logic server checks.</summary>
public sealed class LoginSessionStore
{
    public sealed record Session(int Subid, string User, string Door, string Secret);

    private readonly Dictionary<int, Session> mSessions = new();
    private int mNextSubid = 1000;

    public Session Add(string user, string door, string secret)
    {
        lock (mSessions)
        {
            var session = new Session(++mNextSubid, user, door, secret);
            mSessions[session.Subid] = session;
            return session;
        }
    }

    public Session? Find(int subid)
    {
        lock (mSessions)
        {
            return mSessions.TryGetValue(subid, out var s) ? s : null;
        }
    }
}
