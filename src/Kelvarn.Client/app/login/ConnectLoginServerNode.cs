/*
 * Waits for the login server along two paths: the OnLoginServerSuccess handler ends the step with
 * success, while Check itself can only report waiting or failure.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Connects the login server and waits for the token to be accepted.</summary>
public class ConnectLoginServerNode : ConnectCheckNode
{
    public ConnectLoginServerNode() : base(NodeDefine.ConnectLoginServer)
    {
        AddNode(NodeDefine.ConnectLoginServerSuccess);
        AddNode(NodeDefine.ConnectLoginServerFailed);
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnLoginServerSuccess, ConnectSuccess);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnLoginServerSuccess, ConnectSuccess);

    protected override void Connect() => ConnectHelper.ConnectLogin();

    protected override string address => ConnectHelper.connectParams.loginServer + ":" + ConnectHelper.connectParams.loginServerPort;

    public override CheckNodeState Check()
    {
        // A negative subid fails at once, without the 5 s wait and the retries of CheckLink.
        if (LoginManager.Instance.subid < 0)
        {
            return CheckNodeState.FAILED;
        }

        return CheckLink();
    }

    private void ConnectSuccess(long subid)
    {
        if (subid <= 0)
        {
            return;
        }

        mResult = CheckNodeState.SUCCESS;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.ConnectLoginServerSuccess });
        // Unregistering here, ahead of Exit, keeps a second success event from running the handler
        // and finishing the node again.
        EventDispatcher.Instance.UnRegister(KvEventType.OnLoginServerSuccess, ConnectSuccess);

        Done();
    }
}
