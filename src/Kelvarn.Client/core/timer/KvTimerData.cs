namespace Kelvarn;

/// <summary>One pending timer: its id, repeat period and due time on the timer manager's clock.</summary>
public abstract class KvTimerData
{
    protected uint mTimerId;
    protected int mInterval;
    protected ulong mNextTick;

    public uint timerId
    {
        get => mTimerId;
        set => mTimerId = value;
    }

    /// <summary>Repeat period in milliseconds; 0 or less runs once.</summary>
    public int interval
    {
        get => mInterval;
        set => mInterval = value;
    }

    /// <summary>Due time in milliseconds.</summary>
    public ulong nextTick
    {
        get => mNextTick;
        set => mNextTick = value;
    }

    /// <summary>The stored callback; setting one of another shape stores none.</summary>
    public abstract Delegate? action { get; set; }

    public abstract void DoAction();
}
