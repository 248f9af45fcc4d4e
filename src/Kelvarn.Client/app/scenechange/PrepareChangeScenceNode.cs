using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Finishes once the client could be put into the changing state.</summary>
public class PrepareChangeScenceNode : PNode
{
    public PrepareChangeScenceNode() : base(NodeDefine.PrepareChangeScence)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        if (FlowManager.Instance.PrepareChangeScene(false))
        {
            Done();
        }
    }
}
