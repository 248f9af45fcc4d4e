/*
 * Starts the role dialogue in Enter, then lets each Excute poll isLogicLogined and finish once it
 * is set, while an error event from entering the game breaks the chains and resets EnterGame by
 * name.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Runs the role dialogue (create or log in) and waits until the role is logged in.</summary>
public class CheckCreateRoleNode : PNode
{
    public CheckCreateRoleNode() : base(NodeDefine.CheckCreateRole)
    {
    }

    public override void Enter()
    {
        EventDispatcher.Instance.Register(KvEventType.OnEnterGameError, OnEnterGameError);
        // The link is only tested when IS_NETWORK is set; a lost one leads to a relogin instead of
        // the dialogue.
        if (!GlobalConstant.IS_NETWORK || NetworkManager.Instance.IsConnected())
        {
            LoginManager.Instance.EnterGame();
        }
        else
        {
            AppMgr.Instance.Relogin(true);
        }
    }

    public override void Excute()
    {
        if (!LoginManager.Instance.isLogicLogined)
        {
            return;
        }

        var canvas = GlobalContext.loadingCanvas;
        // The canvas may be gone by now; the node finishes either way.
        if (EngineObject.IsAlive(canvas))
        {
            canvas!.ShowOrHideLoadingWindow(true);
        }

        Done();
    }

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnEnterGameError, OnEnterGameError);

    private void OnEnterGameError(long code)
    {
        var bus = EventDispatcher.Instance;
        bus.Execute(KvEventType.OnFlowNodeBreak, 0L);
        bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.EnterGame);
    }
}
