/*
 * Branches a chain on a condition that may take several frames to settle. The first Update runs
 * Excute once, then Check is polled per frame while it answers WAITING. The settled answer is kept
 * in mResult, which stops further polling until Reset puts it back to INVALID.
 */
namespace Kelvarn.Node;

/// <summary>A check: child 0 runs on success (and the node finishes), child 1 on failure (and the node stays).</summary>
public abstract class CNode : KvNode
{
    protected CheckNodeState mResult = CheckNodeState.INVALID;

    protected CNode(string name) : base(name, NodeType.CHECK)
    {
    }

    public override void AddNode(string? son)
    {
        if (mChilds is not null && mChilds.Count >= 2)
        {
            LogHelper.Error(mName + " is CheckNode ,so child count is not allow over 2 !!");
            return;
        }

        base.AddNode(son);
    }

    public override void Enter()
    {
    }

    public override void Exit()
    {
    }

    public virtual CheckNodeState Check() => CheckNodeState.SUCCESS;

    public override void Update()
    {
        if (!mLocked)
        {
            Excute();
            mLocked = true;
        }

        // A failed node stays in the active list, so this return keeps its failure child from
        // being requested again each frame.
        if (mResult is CheckNodeState.SUCCESS or CheckNodeState.FAILED)
        {
            return;
        }

        mResult = Check();
        if (mResult == CheckNodeState.WAITING)
        {
            return;
        }

        var success = mResult == CheckNodeState.SUCCESS;
        // Success picks index 0 and failure index 1; a node with one child that fails therefore
        // logs an error and starts nothing.
        var index = success ? 0 : 1;
        if (mChilds is not null && index < mChilds.Count)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { mChilds[index] });
        }
        else
        {
            LogHelper.Error(mName + " is CheckNode ,can't child Index = " + index);
        }

        if (success)
        {
            Done();
        }
    }

    public override void Reset()
    {
        mResult = CheckNodeState.INVALID;
        base.Reset();
    }
}
