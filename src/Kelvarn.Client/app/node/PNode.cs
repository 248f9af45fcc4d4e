/*
 * Base for steps without children. Update calls Excute on each frame until the node is done, so a
 * subclass must guard work that may start once.
 */
namespace Kelvarn.Node;

/// <summary>A single step of work.</summary>
public abstract class PNode : KvNode
{
    protected PNode(string name) : base(name, NodeType.PROCESS)
    {
    }

    public override void AddNode(string? son) => LogHelper.Error(mName + " is PNode ! can't addNode on it !!");

    public override void Enter()
    {
    }

    public override void Exit()
    {
    }

    public override void Update()
    {
        if (mIsDone)
        {
            // Covers a subclass that set mIsDone itself: the done event goes out on the next
            // frame.
            Done();
        }
        else
        {
            Excute();
        }
    }
}
