/*
 * Steps its children within its own Loop, starting those that have not started yet. A null child
 * is skipped and does not hold the group back, so a group without children finishes on its first
 * effective step.
 */
namespace Kelvarn;

/// <summary>Runs its children together; finishes on the step in which every child was already finished.</summary>
public class ParallelTween : ComposeTween
{
    public ParallelTween() : base(TweenType.Parallel)
    {
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        var allFinished = true;
        for (var i = mChild.Count - 1; i >= 0; i--)
        {
            var child = mChild[i];
            if (child == null)
            {
                continue;
            }
            if (!child.started)
            {
                child.ExecuteInternal();
            }
            // Read before the child's Loop: a child that finishes in this step still holds the
            // group until the next one.
            if (!child.finished)
            {
                allFinished = false;
            }
            child.Loop();
        }
        if (allFinished)
        {
            mFinished = true;
        }
    }
}
