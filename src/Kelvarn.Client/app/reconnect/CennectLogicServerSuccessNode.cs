/*
 * Sends the role's login on the first Excute, then uses later calls to poll for its result until
 * login succeeds or the time runs out.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Logs the role in again within 10 s of the reconnect's logic link.</summary>
public class CennectLogicServerSuccessNode : PNode
{
    private bool mIsInit;
    private DateTime mLastTime;

    public CennectLogicServerSuccessNode() : base(NodeDefine.CennectLogicServerSuccess) => mLastTime = ConnectHelper.Now();

    public override void Excute()
    {
        if (!mIsInit)
        {
            // Restarts the clock set in the constructor, so the 10 s do not include the time since
            // the node was built.
            mLastTime = ConnectHelper.Now();
            if (!GlobalConstant.IS_NETWORK || NetworkManager.Instance.IsConnected())
            {
                LoginManager.Instance.EnterGame();
            }
            else
            {
                AppMgr.Instance.Relogin(false);
            }

            mIsInit = true;
        }

        // Tested before the login flag, so a login first seen after the limit still ends in a
        // relogin.
        if (ConnectHelper.IsTimeOut(mLastTime, 10))
        {
            AppMgr.Instance.Relogin(false);
            return;
        }

        if (LoginManager.Instance.isLogicLogined)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnReconnectIsSuccess, 0L, true);
            Done();
        }
    }

    public override void Done()
    {
        mIsInit = false;
        base.Done();
    }
}
