using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Something that changes over unscaled real time. Idle (new, reset or cleared), running, finished,
/// or stopped (finished without having reached its end).
/// </summary>
public abstract class BaseTween
{
    protected bool mStarted;
    protected bool mFinished;
    protected float mProgressTime;
    protected float mStartTime;
    protected TweenType mTweenType;

    protected BaseTween(TweenType type)
    {
        mTweenType = type;
    }

    /// <summary>Set by every <see cref="Execute"/>; nothing clears it.</summary>
    public bool isInited { get; set; }

    /// <summary>Seconds since the start, refreshed at the beginning of each step while running.</summary>
    public float time
    {
        get => mProgressTime;
        set => mProgressTime = value;
    }

    public TweenType tweenType => mTweenType;

    public bool started => mStarted;

    public bool finished => mFinished;

    /// <summary>The engine's real time since start-up: pauses and time scale do not hold tweens.</summary>
    protected static float Now => Time.RealtimeSinceStartup;

    /// <summary>Starts the tween unless it is running; the first step runs inside this call.</summary>
    public void Execute()
    {
        isInited = true;
        if (!mStarted)
        {
            ExecuteInternal();
        }
    }

    public virtual void ExecuteInternal()
    {
        if (mStarted)
        {
            return;
        }
        mStarted = true;
        mStartTime = Now;
        mProgressTime = 0f;
        mFinished = false;
        Loop();
    }

    /// <summary>Back to idle with a fresh start time.</summary>
    public virtual void Reset()
    {
        mStarted = false;
        mStartTime = Now;
        mProgressTime = 0f;
        mFinished = false;
    }

    public virtual void OnFinished()
    {
    }

    public virtual void Stop()
    {
        mStarted = false;
        mFinished = true;
    }

    public virtual void Destroy()
    {
        Stop();
    }

    /// <summary>One step; the kinds add their work after the time step.</summary>
    public virtual void Loop()
    {
        StepTime();
    }

    /// <summary>Back to idle for pooling, with both times zero.</summary>
    public virtual void Clear()
    {
        mStarted = false;
        mFinished = false;
        mProgressTime = 0f;
        mStartTime = 0f;
    }

    /// <summary>The time step every kind begins with; true when the tween is running and not finished.</summary>
    protected bool StepTime()
    {
        if (!mStarted)
        {
            return false;
        }
        if (!mFinished)
        {
            mProgressTime = Now - mStartTime;
        }
        return !mFinished;
    }

    /// <summary>progress / duration limited to 0..1; a duration of zero or less counts as done (1).</summary>
    protected static float Factor(float progress, float duration) =>
        duration > 0f ? Math.Clamp(progress / duration, 0f, 1f) : 1f;
}
