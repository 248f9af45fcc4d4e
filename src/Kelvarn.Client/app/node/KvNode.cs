/*
 * Gives the node kinds their shared state and the event calls that link them. Subclasses decide in
 * Update when to call Excute and Done. Done raises an event carrying mName, so mName must equal
 * the name under which the manager stores the node, or the manager can't find it.
 */
namespace Kelvarn.Node;

/// <summary>
/// One step of a chain. Nodes only hold names of other nodes and talk through the global events
/// 110 (execute), 111 (done) and 112 (reset); the chain-node manager owns them.
/// </summary>
public abstract class KvNode
{
    protected string mName;
    protected bool mIsDone;
    /// <summary>
    /// Set once the current work has been started, so that later frames wait instead of starting it
    /// again.
    /// </summary>
    protected bool mLocked;
    protected int mCurIndex;
    protected NodeType mType;
    protected List<string>? mChilds;
    /// <summary>
    /// Child name to the list handed over when that child starts.
    /// </summary>
    protected Dictionary<string, List<string>>? mGrandSonDic;

    protected KvNode(string name, NodeType type)
    {
        mName = name;
        mType = type;
    }

    public string name => mName;

    public NodeType type => mType;

    public bool isDone => mIsDone;

    public virtual void AddNode(string? son)
    {
        if (son is null)
        {
            return;
        }

        mChilds ??= new List<string>();
        mChilds.Add(son);
    }

    public virtual void AddNode(string son, List<string>? grandsonList)
    {
        AddNode(son);
        if (grandsonList is null)
        {
            return;
        }

        mGrandSonDic ??= new Dictionary<string, List<string>>();
        if (!mGrandSonDic.TryGetValue(son, out var stored))
        {
            // Copied, so grandsons merged in later don't change the caller's list.
            mGrandSonDic[son] = new List<string>(grandsonList);
            return;
        }

        foreach (var grandson in grandsonList)
        {
            if (!stored.Contains(grandson))
            {
                stored.Add(grandson);
            }
        }
    }

    public abstract void Enter();

    public abstract void Exit();

    public abstract void Update();

    public virtual void Reset()
    {
        mIsDone = false;
        mLocked = false;
        mCurIndex = 0;
        if (mChilds is null)
        {
            return;
        }

        // The reset travels down by name through the manager. The copy keeps the loop valid if a
        // handler changes mChilds.
        foreach (var child in mChilds.ToArray())
        {
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeReset, 0L, child);
        }
    }

    /// <summary>
    /// Empty by default, so a check node may supply Check alone.
    /// </summary>
    public virtual void Excute()
    {
    }

    public virtual void Done()
    {
        mIsDone = true;
        Log("is done");
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, mName);
    }

    protected void Log(string text) => LogHelper.Info(string.Format("{0} :: {1}", mName, text));
}
