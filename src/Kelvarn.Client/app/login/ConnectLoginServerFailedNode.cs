/*
 * Handles a failed login in a coroutine that loops until the network is reachable. With a
 * reachable network it breaks the chains, resets LoginGame, sends the result events and ends;
 * without one it waits for the player's confirmation, restarts LoginGame and tests again.
 */
using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// The login failed: with network the chains are broken off and the scripts told; without it the player
/// confirms and the login runs again. The node never finishes.
/// </summary>
public class ConnectLoginServerFailedNode : PNode
{
    /// <summary>
    /// Set when a run starts, so repeated Excute calls start no second coroutine; once it is
    /// cleared, Excute can start a new one.
    /// </summary>
    private bool mIsInit;

    public ConnectLoginServerFailedNode() : base(NodeDefine.ConnectLoginServerFailed)
    {
    }

    public override void Excute()
    {
        if (mIsInit)
        {
            return;
        }

        mIsInit = true;
        KvCoroutine.Execute(ReStartLogin());
    }

    private IEnumerator ReStartLogin()
    {
        while (true)
        {
            if (Application.InternetReachability != NetworkReachability.NotReachable)
            {
                var bus = EventDispatcher.Instance;
                // False after a confirmed restart, so the LoginGame chain just started is not
                // broken off; only the events below go out.
                if (mIsInit)
                {
                    bus.Execute(KvEventType.OnFlowNodeBreak, 0L);
                    bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.LoginGame);
                    mIsInit = false;
                }

                var login = LoginManager.Instance;
                var settings = ConnectHelper.connectParams;
                LogHelper.Warning("connect login server failed: " + settings.loginServer + ":" + settings.loginServerPort + ", subid " + login.subid);
                bus.Execute(KvEventType.OnReconnectIsSuccess, 0L, false);
                bus.Execute(KvEventType.OnConnectInfo, (long)login.subid);
                // Cleared after the event has carried it, because a leftover negative subid makes
                // ConnectLoginServerNode.Check fail at once.
                login.subid = 0;
                yield break;
            }

            var text = LangManager.Instance.GetText(MessageCode.ERROR_COMMON_NETWORK_NOT_REACHABLE);
            yield return CommonHelper.WaitForConfirm(text);
            mIsInit = false;
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.LoginGame);
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.LoginGame });
        }
    }
}
