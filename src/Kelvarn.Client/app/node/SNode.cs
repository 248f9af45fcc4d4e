/*
 * Walks mChilds by mCurIndex, one child at a time. Excute locks the node and requests a child;
 * that child's done event unlocks it, and the next Update requests the following one. With three
 * children the index goes 0, 1, 2, and at 3 the node is done; without children it is done on its
 * first pass.
 */
namespace Kelvarn.Node;

/// <summary>Children one after another: each completion of a child starts the next one.</summary>
public abstract class SNode : KvNode
{
    protected List<string> mCompelteChildList = new();

    protected SNode(string name) : base(name, NodeType.SEQ)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnFlowNodeDone, OnFlowNodeDone);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnFlowNodeDone, OnFlowNodeDone);

    public override void Update()
    {
        if (!mIsDone)
        {
            Excute();
        }
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        // Locked before the event, so a child that finishes inside it can still unlock the node.
        mLocked = true;
        if (mChilds is not null && mCurIndex < mChilds.Count)
        {
            var child = mChilds[mCurIndex];
            List<string>? grandsons = null;
            mGrandSonDic?.TryGetValue(child, out grandsons);
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object?[] { child, grandsons }!);
            mCurIndex++;
            return;
        }

        Done();
    }

    public override void Done()
    {
        mCompelteChildList.Clear();
        mCurIndex = 0;
        base.Done();
    }

    private void OnFlowNodeDone(long _, string name)
    {
        // A repeated report from the same child is ignored; it would otherwise release the next
        // step too early.
        if (mChilds is not null && mChilds.Contains(name) && !mCompelteChildList.Contains(name))
        {
            mLocked = false;
            mCompelteChildList.Add(name);
        }
    }
}
