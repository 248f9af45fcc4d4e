using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>A step the scripts may start by name; it only finishes.</summary>
public class EnterLoginNode : PNode
{
    public EnterLoginNode() : base(NodeDefine.EnterLogin)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        Done();
    }
}
