using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The logic server gave the role list: the chosen server goes to the channel SDK.</summary>
public class CennectLogicServerSuccessEmptyNode : PNode
{
    public CennectLogicServerSuccessEmptyNode() : base(NodeDefine.CennectLogicServerSuccessEmpty)
    {
    }

    public override void Enter() => ShellServices.Platform.UpdateSDKParam(ConnectHelper.connectParams.serverId);

    public override void Excute() => Done();
}
