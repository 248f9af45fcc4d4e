/*
 * Enter rebuilds the reconnect context, prepares the scene change and notes the scene id, which
 * Excute then compares with the flow manager's current one. Equal ids lead to the in-place entry,
 * finished by the ChangeAfter coroutine; different ids start the scene change flow, and Excute
 * polls until loading is complete. Both ways end in Done.
 */
using System.Collections;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Re-enters the map: in place when the server keeps the player there, through a scene change when not.</summary>
public class ReEnterGameNode : PNode
{
    private int sceneId;
    private bool isWaitingForChangeAfter;

    public ReEnterGameNode() : base(NodeDefine.ReEnterGame)
    {
    }

    public override void Enter()
    {
        GlobalContext.Init(GlobalContext.ContextType.Reconnect);
        var hub = FlowManager.sceneHub;
        hub.ReconnectInitData();
        var flow = FlowManager.Instance;
        flow.LoginFlow();
        flow.PrepareChangeScene(true);
        hub.SetIsNeedClearMsg(false);
        // Read after PrepareChangeScene, so only a scene id that changes later sends Excute down
        // the scene change branch.
        sceneId = flow.sceneId;
    }

    public override void Excute()
    {
        // The coroutine now owns the finish; without this return, further calls would create the
        // hero and start ChangeAfter again.
        if (isWaitingForChangeAfter)
        {
            return;
        }

        var flow = FlowManager.Instance;
        var app = AppMgr.Instance;
        if (sceneId == flow.sceneId)
        {
            // Until loading is complete, each call handles the reconnect again and leaves the
            // entry to a later one.
            if (!app.isLoadComplete)
            {
                flow.HandleReconnect();
                return;
            }

            isWaitingForChangeAfter = true;
            flow.OnEnterGame();
            flow.BeforeChangeScene();
            flow.UpdatePlayerInfo();
            FlowManager.sceneHub.CreateHero();
            KvCoroutine.Execute(ChangeAfter());
            return;
        }

        flow.HandleReconnect();
        // HandleReconnect runs on every call, but the flow is reset and started once; repeating
        // this would restart the change while it is under way.
        if (!mLocked)
        {
            var bus = EventDispatcher.Instance;
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.StartChangeSceneFlow);
            bus.Execute(KvEventType.OnChangeSceneStart, 0L);
            HideWaitCircle();
            mLocked = true;
        }

        if (app.isLoadComplete)
        {
            Done();
        }
    }

    public override void Exit() => isWaitingForChangeAfter = false;

    public override void Done()
    {
        base.Done();
        NetworkManager.Instance.ReConnectComplete();
    }

    private IEnumerator ChangeAfter()
    {
        yield return FlowManager.Instance.ChangeAfter();
        HideWaitCircle();
        Done();
    }

    private static void HideWaitCircle() =>
        EventDispatcher.Instance.Execute(KvEventType.OnShowOrHideWaitCircle, new object[] { false, string.Empty });
}
