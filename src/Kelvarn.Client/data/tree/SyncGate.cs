namespace Kelvarn.Data;

/// <summary>A pending change that is reported at most once per interval of entity time.</summary>
internal struct SyncGate
{
    private bool mPending;
    private float mTime;

    public SyncGate(float now)
    {
        mPending = false;
        mTime = now;
    }

    public void Set()
    {
        mPending = true;
        mTime = EntityTime.now;
    }

    /// <summary>Marks a change without restarting the interval.</summary>
    public void Mark() => mPending = true;

    /// <summary>True once more than <paramref name="interval"/> passed since the last report, and only after a change.</summary>
    public bool Take(float interval)
    {
        if (!mPending)
        {
            return false;
        }
        var now = EntityTime.now;
        if (now - mTime <= interval)
        {
            return false;
        }
        mTime = now;
        mPending = false;
        return true;
    }
}
