using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Logs the chosen role in, then broadcasts the login, asks for the first scene and builds the game context.</summary>
public class EnterGameNode : SNode
{
    public EnterGameNode() : base(NodeDefine.EnterGame)
    {
        AddNode(NodeDefine.CheckCreateRole);
        AddNode(NodeDefine.DoLoginFlow);
    }

    public override void Enter()
    {
        var bus = EventDispatcher.Instance;
        bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.ShowLoadingWindow);
        bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.LoadingScene);
        bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.LoadLoadingTexture);
        base.Enter();
    }
}
