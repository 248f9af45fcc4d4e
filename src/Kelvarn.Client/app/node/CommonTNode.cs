/*
 * Runs a child list supplied by the caller, using the start and completion logic of TNode.
 */
namespace Kelvarn.Node;

/// <summary>The shared together-node whose children come with each request.</summary>
public class CommonTNode : TNode
{
    public CommonTNode() : base(NodeDefine.CommonTNode)
    {
    }

    public void Init(List<string>? sonList)
    {
        if (sonList is null)
        {
            return;
        }

        mChilds?.Clear();
        // Clearing both flags lets the manager accept the node again and lets Excute start the new
        // children.
        mIsDone = false;
        mLocked = false;
        foreach (var son in sonList)
        {
            AddNode(son);
        }
    }
}
