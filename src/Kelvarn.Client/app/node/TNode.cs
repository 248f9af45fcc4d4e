/*
 * Requests its children in one pass, then waits until as many distinct completions are recorded as
 * there are children. Enter must have registered the done handler before Excute runs. The handler
 * just records names; the following Update notices that the counts agree and calls Done.
 */
namespace Kelvarn.Node;

/// <summary>All children together; finishes once each of them has.</summary>
public abstract class TNode : KvNode
{
    protected List<string> mCompelteChildList = new();

    protected TNode(string name) : base(name, NodeType.TOGETHER)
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
        // Without children, or with the counts equal, control falls through to Done.
        if (mChilds is not null && mChilds.Count > 0 && mChilds.Count != mCompelteChildList.Count)
        {
            if (mLocked)
            {
                return;
            }

            mLocked = true;
            // Looping over a copy allows mChilds to change while a child starts.
            foreach (var child in mChilds.ToArray())
            {
                EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { child });
            }

            return;
        }

        Done();
    }

    public override void Done()
    {
        mCompelteChildList.Clear();
        base.Done();
    }

    private void OnFlowNodeDone(long _, string name)
    {
        if (mChilds is not null && mChilds.Contains(name) && !mCompelteChildList.Contains(name))
        {
            mCompelteChildList.Add(name);
        }
    }
}
