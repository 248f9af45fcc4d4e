using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>
/// The steps both render timing cases share: wait for the hero, make the item's copies, sum the frame times over
/// the wait, remove the copies and write the item's line.
/// </summary>
public abstract class RenderTimingCase : BaseCase
{
    public enum State
    {
        Init = 0,
        Create = 1,
        Wait = 2,
        Destory = 3,
    }

    protected int CREATE_COUNT = 100;
    protected int WAIT_FRAME = 150;
    protected State mCurState = State.Init;
    protected int mTick;
    // Draw-call counters; nothing measures them on this engine, so that column stays 0.
    protected readonly int mLastDarwCall = 0;
    protected int mMaxDarwCall;
    protected int waitCount;

    internal State state => mCurState;

    /// <summary>Copies and wait from the first two parameters: a count and seconds.</summary>
    protected void ReadCountAndWait(string[] param)
    {
        CREATE_COUNT = IntParam(param, 0);
        WAIT_FRAME = SecondsToFrames(IntParam(param, 1));
        waitCount = 0;
    }

    public override void Update()
    {
        if (FetchHero())
        {
            return;
        }
        switch (mCurState)
        {
            case State.Init:
                StepInit();
                break;
            case State.Create:
                StepCreateEffect();
                break;
            case State.Wait:
                StepWaitSeconds();
                break;
            case State.Destory:
                StepRemoveEffect();
                break;
        }
    }

    protected virtual void StepInit() => mCurState = State.Create;

    /// <summary>A frame of the item's timing, after its time was added.</summary>
    protected virtual void OnTimedFrame()
    {
    }

    protected abstract void StepCreateEffect();

    protected abstract void StepRemoveEffect();

    /// <summary>Whether items are left to time.</summary>
    protected abstract bool HasItems();

    private void StepWaitSeconds()
    {
        mTick += (int)MathF.Floor(Time.UnscaledDeltaTime * 1000f);
        OnTimedFrame();
        if (WaitPassed(ref waitCount, WAIT_FRAME))
        {
            mCurState = State.Destory;
        }
    }

    /// <summary>A place around the hero: up to 10 units off on the ground plane.</summary>
    protected Vector3 AroundHero() => mHeroData!.GetPosData().GetPos() + new Vector3(RandomHelper.RandomInt(10, -10), 0f, RandomHelper.RandomInt(10, -10));

    protected int TimeMs() => RenderTiming.TimeMs(mTick, WAIT_FRAME);

    protected int DrawCalls() => RenderTiming.DrawCalls(mMaxDarwCall, mLastDarwCall, CREATE_COUNT);

    public override bool CanQuit() => !HasItems() && mCurState == State.Create;
}
