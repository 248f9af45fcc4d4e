using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Base of the frame managers: <see cref="Loop"/> on every <see cref="mFramePeriod"/>-th unpaused frame,
/// <see cref="LateLoop"/> only in frames where the loop ran, <see cref="Breath"/> on every unpaused fixed
/// step. <see cref="Init"/> runs when the component is first enabled, before its first per-frame call.
/// </summary>
public abstract class FrameBehaviour : Behaviour, IKvFlow
{
    protected int mFrameCount;
    protected int mFramePeriod = 1;
    protected bool mSkipCurFrame;
    protected bool mPaused;
    protected float mLastTime;
    protected float mDeltaTime;

    protected virtual void Init()
    {
        mLastTime = Time.FrameTime;
        mDeltaTime = 0f;
    }

    protected virtual void Uninit()
    {
    }

    protected virtual void Breath()
    {
    }

    protected virtual void Loop()
    {
    }

    protected virtual void LateLoop()
    {
    }

    public virtual void DoClean()
    {
    }

    public virtual void DoLogin()
    {
    }

    public virtual void DoLogout()
    {
    }

    public virtual void DoDaily()
    {
    }

    public virtual void DoChangeBefore()
    {
    }

    public virtual void DoChangeAfter()
    {
    }

    public virtual void DoEnterGame()
    {
    }

    protected virtual void Destroy() => Uninit();

    public virtual void DoPauseLoop(bool paused) => mPaused = paused;

    /// <summary>Asks the engine to destroy this component at the end of the frame; until then it keeps running.</summary>
    public void Delete() => Destroy(this);

    /// <summary>Sets the period when <paramref name="nFrame"/> is positive; the counter is kept.</summary>
    public void ChangeFramePeriod(int nFrame)
    {
        if (nFrame > 0)
        {
            mFramePeriod = nFrame;
        }
    }

    /// <summary>Seconds between the two most recent loop runs (measured after each loop).</summary>
    public float GetDeltaTime() => mDeltaTime;

    protected override void OnCreated() => mFramePeriod = GlobalConstant.FRAME_PERIOD;

    protected override void OnStarted() => Init();

    protected override void OnFrame()
    {
        if (mPaused)
        {
            return;
        }

        mSkipCurFrame = false;
        mFrameCount++;
        if (mFrameCount < mFramePeriod)
        {
            mSkipCurFrame = true;
            return;
        }

        mFrameCount = 0;
        Loop();
        float now = Time.FrameTime;
        mDeltaTime = now - mLastTime;
        mLastTime = now;
    }

    protected override void OnLateFrame()
    {
        if (!mPaused && !mSkipCurFrame)
        {
            LateLoop();
        }
    }

    protected override void OnFixedStep()
    {
        if (!mPaused)
        {
            Breath();
        }
    }

    protected override void OnDestroying() => Destroy();
}
