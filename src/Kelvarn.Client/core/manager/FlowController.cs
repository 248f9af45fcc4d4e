using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Base of the step-by-step server dialogues: the current step, completion, the reply of the current step,
/// the sending flag and the time of the last request. The owner drives it with <see cref="DoLoop"/>.
/// </summary>
public abstract class FlowController
{
    /// <summary>Time-out in seconds that the dialogues pass to <see cref="CheckTimeout"/>.</summary>
    public const int OVER_TIME = 30;

    public int mStep;
    public bool mCompleted;

    /// <summary>The parsed server reply received for the current step; null when none.</summary>
    public object? mProtoData;

    public bool mSending;
    public bool mIsChangeScene;

    private readonly TimeProvider mClock;
    private DateTime mLastTimeValue;

    // Monotonic twin of mLastTime: a wall-clock change (NTP, daylight saving, the user) must not make a
    // pending request time out early or never.
    private long mLastStamp;

    protected FlowController()
        : this(TimeProvider.System)
    {
    }

    protected FlowController(TimeProvider clock)
    {
        mClock = clock;
        mLastTime = mClock.GetLocalNow().DateTime;
        DoProto();
        DoInit();
    }

    /// <summary>When the last request went out, in local time; setting it also stamps the monotonic clock.</summary>
    public DateTime mLastTime
    {
        get => mLastTimeValue;
        set
        {
            mLastTimeValue = value;
            TimeSpan behindNow = mClock.GetLocalNow().DateTime - value;
            mLastStamp = mClock.GetTimestamp() - (long)(behindNow.TotalSeconds * mClock.TimestampFrequency);
        }
    }

    public bool isPaused { get; set; }

    /// <summary>The current local time of this controller's clock, for subclasses stamping a request.</summary>
    protected DateTime Now => mClock.GetLocalNow().DateTime;

    public virtual void DoInit()
    {
        mStep = 0;
        mCompleted = false;
        mIsChangeScene = false;
        isPaused = false;
        mProtoData = null;
        mSending = false;
    }

    public virtual void DoUninit() => mProtoData = null;

    public virtual void DoLoop()
    {
    }

    public virtual void DoProto()
    {
    }

    public virtual void DoReset()
    {
        if (mIsChangeScene)
        {
            return;
        }

        mStep = 0;
        mCompleted = false;
        mProtoData = null;
        mSending = false;
        isPaused = false;
    }

    public virtual bool CanGoToStep(int step) => true;

    public virtual void GoToStep(int step)
    {
        if (CanGoToStep(step))
        {
            mStep = step;
        }
    }

    public bool IsCompleted() => mCompleted;

    /// <summary>Offline never; online true once the whole seconds since <see cref="mLastTime"/> reach <paramref name="overTime"/>.</summary>
    public bool CheckTimeout(int overTime)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return false;
        }

        long elapsedTicks = mClock.GetTimestamp() - mLastStamp;
        long wholeSeconds = elapsedTicks / mClock.TimestampFrequency;
        return wholeSeconds >= overTime;
    }

    public void GoToNext() => mStep++;
}
