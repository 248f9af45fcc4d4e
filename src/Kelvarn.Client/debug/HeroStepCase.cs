namespace Kelvarn.Test;

/// <summary>
/// A case run as steps on the hero: nothing until the hero's data is found, then one frame that leaves the initial
/// state for the first step, then the current state's step once a frame.
/// </summary>
public abstract class HeroStepCase<TState> : BaseCase where TState : struct, Enum
{
    private readonly TState mInitState;
    private readonly TState mFirstState;
    protected TState mCurState;

    protected HeroStepCase(TState init, TState first)
    {
        mInitState = init;
        mFirstState = first;
        mCurState = init;
    }

    internal TState state => mCurState;

    public override void Update()
    {
        if (FetchHero())
        {
            return;
        }
        if (EqualityComparer<TState>.Default.Equals(mCurState, mInitState))
        {
            mCurState = mFirstState;
            return;
        }
        Step(mCurState);
    }

    /// <summary>The frame's step in the given state (never the initial one).</summary>
    protected abstract void Step(TState state);
}
