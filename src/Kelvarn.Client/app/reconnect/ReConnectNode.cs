/*
 * Runs the reconnect as a chain of child nodes, which the constructor adds in running order. The
 * first Excute of a run resets the children through events, and each call then lets the base class
 * advance the chain before the time limits are checked. Done clears the run's state so that the
 * same instance can serve the next reconnect.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Restores the logged-in link without leaving the scene: version file, both servers, the role, the scene
/// configuration, then re-entry. 5 s for the version file and 10 s in all, else a relogin without logout.
/// </summary>
public class ReConnectNode : SNode
{
    private bool mIsInit;
    private readonly int mTimeOutSeoncds;
    private readonly int mTotalTimeOutSeoncds;
    /// <summary>
    /// Sum of the frame times of this run's Excute calls, not a wall-clock difference.
    /// </summary>
    private float mCountSeconds;
    private readonly bool mHasVersionCheck;

    public ReConnectNode() : base(NodeDefine.ReConnect)
    {
        mTimeOutSeoncds = 5;
        mTotalTimeOutSeoncds = 10;
        mHasVersionCheck = GlobalContext.isMobilePlatform;
        AddNode(NodeDefine.GetServerMD5);
        if (mHasVersionCheck)
        {
            AddNode(NodeDefine.VersionCheck);
        }

        AddNode(NodeDefine.ConnectLoginServer);
        AddNode(NodeDefine.CennectLogicServer);
        AddNode(NodeDefine.CennectLogicServerSuccess);
        AddNode(NodeDefine.LoadSceneConfig);
        AddNode(NodeDefine.ReEnterGame);
    }

    public float countSeconds => mCountSeconds;

    public override void Excute()
    {
        if (!mIsInit)
        {
            mIsInit = true;
            var bus = EventDispatcher.Instance;
            // Each child added in the constructor has a matching reset here; one left out would
            // start the next reconnect with its state from the last.
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.GetServerMD5);
            if (mHasVersionCheck)
            {
                bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.VersionCheck);
            }

            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.ConnectLoginServer);
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.CennectLogicServer);
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.CennectLogicServerSuccess);
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.LoadSceneConfig);
            bus.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.ReEnterGame);
        }

        base.Excute();
        if (mIsDone)
        {
            return;
        }

        mCountSeconds += Time.DeltaTime;
        // The short limit applies only while the version file is the current step: at 5.2 s that
        // step relogs in, while a later step may go on until the total passes 10 s.
        if (mCountSeconds > mTimeOutSeoncds && ChainNodeManager.Instance.currentNodeName == NodeDefine.GetServerMD5)
        {
            AppMgr.Instance.Relogin(false);
            return;
        }

        if (mCountSeconds > mTotalTimeOutSeoncds)
        {
            AppMgr.Instance.Relogin(false);
        }
    }

    public override void Done()
    {
        mIsInit = false;
        base.Done();
        // Cleared after base.Done(), so that nothing it sets in these flags is carried into the
        // next run.
        mIsDone = false;
        mLocked = false;
        mCountSeconds = 0;
    }
}
