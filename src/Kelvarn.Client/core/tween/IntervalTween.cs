/*
 * Acts as a plain delay: SetParam stores the interval, and Loop sets mFinished once the progress
 * time has passed it.
 */
namespace Kelvarn;

/// <summary>Waits: finishes once more than its interval has passed.</summary>
public class IntervalTween : BaseTween
{
    protected float mInterval;

    public IntervalTween(float time = 0f) : base(TweenType.Interval)
    {
        SetParam(time);
    }

    public void SetParam(float time)
    {
        mInterval = time;
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        // Strictly greater: with an interval of 0.5, a progress of exactly 0.5 still waits.
        if (mProgressTime > mInterval)
        {
            mFinished = true;
        }
    }

    public override void Clear()
    {
        base.Clear();
        mInterval = 0f;
    }
}
