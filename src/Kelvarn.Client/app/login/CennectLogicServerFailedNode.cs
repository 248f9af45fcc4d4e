using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The logic server did not come up: a relogin without logout replaces every chain. Never finishes.</summary>
public class CennectLogicServerFailedNode : PNode
{
    public CennectLogicServerFailedNode() : base(NodeDefine.CennectLogicServerFailed)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        AppMgr.Instance.Relogin(false);
    }
}
