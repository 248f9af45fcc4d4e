using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The login broadcast, the first scene change to the player's map, then the game context.</summary>
public class DoLoginFlowNode : PNode
{
    public DoLoginFlowNode() : base(NodeDefine.DoLoginFlow)
    {
    }

    public override void Excute()
    {
        var login = LoginManager.Instance;
        if (login.isRunning || mLocked)
        {
            return;
        }

        mLocked = true;
        if (!login.isLogicLogined)
        {
            AppMgr.Instance.Relogin(true);
            return;
        }

        var flow = FlowManager.Instance;
        flow.LoginFlow();
        flow.ChangeScene(0, Vector3.Zero, 0, 0, 0);
        GlobalContext.Init(GlobalContext.ContextType.Game);
        Done();
    }
}
