using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// A connection check: retries a link that does not come up every 5 s and fails at the second repetition; a
/// link that is up but never answers fails once <see cref="ChainTimeouts.connectSeconds"/> have passed.
/// </summary>
public abstract class ConnectCheckNode : CNode
{
    public const int TRY_CONNECT_COUNT = 2;

    protected DateTime mLastTime;
    protected int nTryCount;
    private DateTime mStartTime;

    protected ConnectCheckNode(string name) : base(name)
    {
        mLastTime = ConnectHelper.Now();
        mStartTime = mLastTime;
    }

    public int tryCount => nTryCount;

    protected abstract void Connect();

    /// <summary>Where <see cref="Connect"/> goes, for the log.</summary>
    protected abstract string address { get; }

    public override void Excute()
    {
        mLastTime = ConnectHelper.Now();
        mStartTime = mLastTime;
        Connect();
    }

    /// <summary>Steps 2 to 5 of the check, shared by both servers.</summary>
    protected CheckNodeState CheckLink()
    {
        if (!ConnectHelper.IsTimeOut(mLastTime, 5))
        {
            return CheckNodeState.WAITING;
        }

        if (!NetworkManager.Instance.IsConnected())
        {
            nTryCount++;
            LogHelper.Warning(mName + ": no link to " + address + " (try " + nTryCount + " of " + TRY_CONNECT_COUNT + ")");
            Connect();
        }

        if (nTryCount >= TRY_CONNECT_COUNT)
        {
            nTryCount = 0;
            return CheckNodeState.FAILED;
        }

        if (ChainTimeouts.connectSeconds > 0 && ConnectHelper.IsTimeOut(mStartTime, ChainTimeouts.connectSeconds))
        {
            LogHelper.Warning(mName + ": no answer from the server within " + ChainTimeouts.connectSeconds + " s");
            return CheckNodeState.FAILED;
        }

        mLastTime = ConnectHelper.Now();
        return CheckNodeState.WAITING;
    }
}
