/*
 * Joins an event and a poll into one login step: Enter listens for OnLogicServerSuccess, whose
 * handler sends the handshake, while Check polls for the role list that ends the step with
 * success.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Connects the logic server, sends the signed handshake and waits for the role list.</summary>
public class CennectLogicServerNode : ConnectCheckNode
{
    public CennectLogicServerNode() : base(NodeDefine.CennectLogicServer)
    {
        AddNode(NodeDefine.CennectLogicServerSuccessEmpty);
        AddNode(NodeDefine.CennectLogicServerFailed);
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnLogicServerSuccess, ConnectSuccess);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnLogicServerSuccess, ConnectSuccess);

    protected override void Connect() => ConnectHelper.ConnectLogic();

    /// <summary>
    /// A fetched role list wins over any timeout; otherwise CheckLink waits, reconnects or fails.
    /// </summary>
    public override CheckNodeState Check() => LoginManager.Instance.isRolesFetched ? CheckNodeState.SUCCESS : CheckLink();

    protected override string address => ConnectHelper.connectParams.logicServer + ":" + ConnectHelper.connectParams.logicServerPort;

    private void ConnectSuccess(long _)
    {
        // The failure count is cleared before the role list has arrived, so a later timeout counts
        // from 0 again.
        CennectLogicServerFailedNode.ResetFailures();
        var settings = ConnectHelper.connectParams;
        ProtoManager.Instance.SendHandshake(settings.user, settings.GetDoor());
    }
}
