using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The login server accepted the token: the first connection is over and the analytics hear of it.</summary>
public class ConnectLoginServerSuccessNode : PNode
{
    public ConnectLoginServerSuccessNode() : base(NodeDefine.ConnectLoginServerSuccess)
    {
    }

    public override void Enter()
    {
        LoginManager.Instance.IsFirstConnectServer = false;
        ShellServices.Report.OnEnterLogin();
    }

    public override void Excute() => Done();
}
