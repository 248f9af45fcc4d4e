/*
 * Walks mCurStep through the child list, starting the child it points at and moving on once that
 * child reports finished. Reset and a first ExecuteInternal put the index at 0, while Clear puts
 * it back to -1.
 */
namespace Kelvarn;

/// <summary>Runs its children one after another: at most one child starts per step.</summary>
public class SequenceTween : ComposeTween
{
    protected int mCurStep = -1;

    public SequenceTween() : base(TweenType.Sequence)
    {
    }

    public override void ExecuteInternal()
    {
        // A sequence that has already started keeps its place.
        if (!mStarted)
        {
            mCurStep = 0;
        }
        base.ExecuteInternal();
    }

    public override void Reset()
    {
        base.Reset();
        mCurStep = 0;
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        // Reached one step after the last child was passed: with two children, mCurStep is then 2.
        if (mCurStep >= mChild.Count)
        {
            mFinished = true;
            return;
        }
        for (var i = mChild.Count - 1; i >= 0; i--)
        {
            // Runs ahead of the start below, so a child started in this step gets its Loop call
            // from here only on the next one.
            mChild[i]?.Loop();
        }
        var current = mChild[mCurStep];
        if (current == null)
        {
            mCurStep++;
            return;
        }
        if (!current.started)
        {
            current.ExecuteInternal();
        }
        if (current.finished)
        {
            mCurStep++;
        }
    }

    public override void Clear()
    {
        base.Clear();
        mCurStep = -1;
    }
}
