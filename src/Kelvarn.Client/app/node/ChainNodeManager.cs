/*
 * Drives the start-up, login and scene-change chains from global events. An execute event reaches
 * OnFlowNodeExcute, which gets or creates the node, puts it in the active list and calls Enter;
 * Loop then updates it per frame until its done event makes OnFlowNodeDone call Exit and take it
 * out. Finished nodes stay in mNodeDic, so their isDone flag blocks a second start until a reset
 * event or Clear. The bus handlers are registered in Init and must be matched in Uninit.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Runs the chains: creates nodes by name (one per name), keeps the active ones, updates them once per frame
/// from the last to the first, records timings, feeds the progress record and tracks the running scheme.
/// </summary>
public class ChainNodeManager : KvSingleton<ChainNodeManager>
{
    /// <summary>
    /// Holds started and finished nodes alike, keyed by the name that their done and reset events
    /// carry.
    /// </summary>
    private readonly Dictionary<string, KvNode> mNodeDic = new();
    private readonly List<KvNode> mActiveNodeList = new();
    public ChainScheme curChainScheme = ChainScheme.StartGame;
    private string mCurrentNoteName = NodeDefine.InitLoad;
    private bool mIsDownloadScene;
    private readonly Dictionary<string, double> mTimeDic = new();

    /// <summary>Seconds a step may wait before the log says where the chain stands.</summary>
    public const float WaitLogSeconds = 5f;

    /// <summary>
    /// The last active node seen by NoteWait, with the time it took that place and whether its wait
    /// was logged.
    /// </summary>
    private KvNode? mWaitNode;
    private double mWaitSince;
    private bool mWaitLogged;

    public string currentNodeName => mCurrentNoteName;

    /// <summary>The nodes started and not finished, in start order.</summary>
    public IReadOnlyList<KvNode> activeNodes => mActiveNodeList;

    /// <summary>
    /// Gives null for a name not requested yet, or dropped by Clear.
    /// </summary>
    public KvNode? FindNode(string name) => mNodeDic.TryGetValue(name, out var node) ? node : null;

    protected override void Init()
    {
        base.Init();
        var bus = EventDispatcher.Instance;
        bus.Register(KvEventType.OnFlowNodeDone, OnFlowNodeDone);
        bus.Register(KvEventType.OnFlowNodeExcute, OnFlowNodeExcute);
        bus.Register(KvEventType.OnFlowNodeReset, OnFlowNodeReset);
        bus.Register(KvEventType.OnChangeSceneStart, OnChangeSceneStart);
        bus.Register(KvEventType.OnFlowNodeBreak, BreakChainNode);
    }

    protected override void Loop()
    {
        // Going backwards lets a node remove itself without shifting those still to come, and
        // nodes it adds at the end wait for the next frame.
        for (var i = mActiveNodeList.Count - 1; i >= 0; i--)
        {
            // An Update may empty the list, for instance through Relogin. If node 2 of 0..2 does
            // so, indexes 1 and 0 fail this test instead of throwing.
            if (i < mActiveNodeList.Count)
            {
                mActiveNodeList[i].Update();
            }
        }

        NoteWait();
        base.Loop();
    }

    // One line per wait, so a start-up that stands still says at which step.
    private void NoteWait()
    {
        var node = mActiveNodeList.Count > 0 ? mActiveNodeList[^1] : null;
        var now = Time.RealtimeSinceStartupAsDouble;
        // A different last node restarts the clock, so a chain that keeps moving logs no wait.
        if (!ReferenceEquals(node, mWaitNode))
        {
            mWaitNode = node;
            mWaitSince = now;
            mWaitLogged = false;
            return;
        }

        if (node is not null && !mWaitLogged && now - mWaitSince >= WaitLogSeconds)
        {
            mWaitLogged = true;
            LogHelper.Info(string.Format("chain waits at {0} for {1:F0} s", node.name, now - mWaitSince));
        }
    }

    protected override void Uninit()
    {
        base.Uninit();
        var bus = EventDispatcher.Instance;
        bus.UnRegister(KvEventType.OnFlowNodeDone, OnFlowNodeDone);
        bus.UnRegister(KvEventType.OnFlowNodeExcute, OnFlowNodeExcute);
        bus.UnRegister(KvEventType.OnFlowNodeReset, OnFlowNodeReset);
        bus.UnRegister(KvEventType.OnChangeSceneStart, OnChangeSceneStart);
        bus.UnRegister(KvEventType.OnFlowNodeBreak, BreakChainNode);
    }

    public void Run() => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.InitLoad });

    public void Relogin()
    {
        GlobalContext.progressInfo.Clear();
        // Dropping the node objects makes the next request build fresh ones, with their done and
        // locked flags unset.
        Clear();
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.LoginOutGame });
    }

    public void Clear()
    {
        mActiveNodeList.Clear();
        mNodeDic.Clear();
    }

    public void UpdateProgressInfo(float value)
    {
        var info = GlobalContext.progressInfo;
        info.Set(Text(MessageCode.COMMON_LOAD_RESOURCES), info.progress, GlobalContext.ProgressType.LoadRes, value);
    }

    public void SetDownloadScene(long isComplete)
    {
        // Zero means the download is still running; while the flag is set, SetProgressInfo leaves
        // the record alone.
        mIsDownloadScene = isComplete == 0;
        GlobalContext.progressInfo.Set(Text(MessageCode.DOWNLOAD_SCENE_RES), 0f, GlobalContext.ProgressType.LoadRes, 1f);
    }

    private void OnFlowNodeExcute(params object[] args)
    {
        // The first argument is the node name; the optional second is the child list that SNode
        // passes on for a CommonTNode.
        var name = args.Length > 0 ? args[0]?.ToString() ?? string.Empty : string.Empty;
        var sonList = args.Length >= 2 ? args[1] as List<string> : null;
        var node = GetNode(name, sonList);
        // A finished or already active node is not entered again, which would register its
        // handlers twice.
        if (node is not null && !node.isDone && !mActiveNodeList.Contains(node))
        {
            mActiveNodeList.Add(node);
            node.Enter();
            SetCurrentChainScheme(name);
            mTimeDic[name] = NowMilliseconds();
        }

        SetProgressInfo(name);
    }

    private void OnFlowNodeDone(long _, string name)
    {
        if (mNodeDic.TryGetValue(name, out var node))
        {
            // Exit runs while the node is still known, so sequence and together nodes drop their
            // own done handler here.
            node.Exit();
            mActiveNodeList.Remove(node);
        }

        if (mTimeDic.TryGetValue(name, out var start))
        {
            LogHelper.Info(string.Format("finish node:{0} expend:{1} milliseconds", name, NowMilliseconds() - start));
        }
    }

    private void OnFlowNodeReset(long _, string name)
    {
        // Nodes not created yet need no reset, so an unknown name is passed over.
        if (mNodeDic.TryGetValue(name, out var node))
        {
            node.Reset();
        }
    }

    private void OnChangeSceneStart(long _) => OnFlowNodeExcute(NodeDefine.StartChangeSceneFlow);

    private void BreakChainNode(long _)
    {
        // Each running node gets its Exit, which releases its subscriptions, before the list is
        // emptied; the nodes stay in mNodeDic.
        for (var i = mActiveNodeList.Count - 1; i >= 0; i--)
        {
            if (i < mActiveNodeList.Count)
            {
                mActiveNodeList[i].Exit();
            }
        }

        mActiveNodeList.Clear();
    }

    private KvNode? GetNode(string name, List<string>? sonList)
    {
        // One object serves all requests for a name. A CommonTNode also takes the new child list,
        // and that clears its done flag so it can start again.
        if (mNodeDic.TryGetValue(name, out var existing))
        {
            (existing as CommonTNode)?.Init(sonList);
            return existing;
        }

        var node = NodeFactory.Create(name);
        if (node is null)
        {
            LogHelper.Error("ChainNodeManager can't find node .. name = " + name);
            return null;
        }

        mNodeDic[name] = node;
        (node as CommonTNode)?.Init(sonList);
        return node;
    }

    private void SetCurrentChainScheme(string name)
    {
        // The starting values already pair InitLoad with StartGame, so returning on the first run
        // loses nothing.
        if (name == mCurrentNoteName)
        {
            return;
        }

        mCurrentNoteName = name;
        // Names outside these cases keep the scheme; ConnectLoginServer, a child of LoginGame,
        // still runs under ChainScheme.LoginGame.
        switch (name)
        {
            case NodeDefine.InitLoad:
                curChainScheme = ChainScheme.StartGame;
                break;
            case NodeDefine.LoginGame:
                curChainScheme = ChainScheme.LoginGame;
                break;
            case NodeDefine.EnterGame:
                curChainScheme = ChainScheme.EnterGame;
                break;
            case NodeDefine.LoginOutGame:
                curChainScheme = ChainScheme.Relogin;
                break;
            case NodeDefine.ReConnect:
                curChainScheme = ChainScheme.Reconnect;
                break;
        }
    }

    private void SetProgressInfo(string name)
    {
        // The condition covers both sides of the "or": hero show or the Start context gives 1,
        // anything else 0.5.
        var next = ShellServices.Flow.mIsHeroShow || GlobalContext.currContextType == GlobalContext.ContextType.Start ? 1f : 0.5f;
        var isCheck = name == NodeDefine.LoadFullVersionDepend;
        var text = Text(isCheck ? MessageCode.COMMON_CHECK_VERSION : MessageCode.COMMON_LOAD_RESOURCES);
        var type = isCheck ? GlobalContext.ProgressType.DownloadRes : GlobalContext.ProgressType.LoadRes;
        if (mIsDownloadScene)
        {
            return;
        }

        GlobalContext.progressInfo.Set(text, GlobalContext.progressInfo.progress, type, next);
    }

    /// <summary>
    /// Falls back to the LangManager singleton while the global one is missing or no longer alive.
    /// </summary>
    private static string Text(int code) => (EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance).GetText(code);

    private static double NowMilliseconds() => DateTime.Now.TimeOfDay.TotalMilliseconds;
}
