using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Kelvarn;

/// <summary>
/// Node of an entity's observable data tree. A writer changes a field and calls <see cref="DirtyData"/>;
/// listeners run at once or at the node's next <see cref="Loop"/>, and the change may pass to the parent.
/// </summary>
public class KvData
{
    protected long mID;
    protected string mName = "";
    protected List<KvData>? mChilds;
    protected KvData? mParent;
    protected List<OnDataNotify>? mNotify;
    protected bool mIsAtOnce;
    protected bool mIsUpNotify;
    protected bool mIsDirty;
    protected bool mIsCreate;

    // Set while this node's listeners run, so a listener that dirties its own at-once node
    // (directly or through a child passing upward) does not recurse without end.
    private bool mInNotify;

    // The listener running in the current pass, moved back when an earlier or the running one unbinds.
    private int mNotifyCursor;

    // A loop passes over a quiet subtree, where it would do nothing: no node dirty, none with a loop of its own.
    // mLoopers counts the nodes of the subtree (this one too) whose kind adds per-loop work; mChildPending says a
    // node below may be dirty, set up the chain whenever a node stays dirty and cleared as a loop reaches the children.
    private static readonly ConcurrentDictionary<Type, bool> sOwnLoop = new();
    private readonly bool mOwnLoop;
    private int mLoopers;
    private bool mChildPending;

    // A quiet node's loop visits only the children with a loop of their own below them, found by index: the list
    // stands while the children, their loop counts and their parent links do. Any change to those, a child left
    // dirty or pending, or a write below (which marks this node pending) sends the loop through every child.
    private int[]? mVisitIndexes;
    private int mVisitCount;
    private bool mVisitValid;

    public KvData(string name, bool isAtOnce, bool isUp)
    {
        mName = name ?? "";
        mIsAtOnce = isAtOnce;
        mIsUpNotify = isUp;
        mOwnLoop = GetType() != typeof(KvData) && sOwnLoop.GetOrAdd(GetType(), static type =>
            type.GetMethod(nameof(Loop), Type.EmptyTypes)!.DeclaringType != typeof(KvData));
        mLoopers = mOwnLoop ? 1 : 0;
    }

    public string name
    {
        get => mName;
        set => mName = value ?? "";
    }

    /// <summary>Entity id; writing it rewrites the whole subtree.</summary>
    public long id
    {
        get => mID;
        set
        {
            mID = value;
            if (mChilds == null)
            {
                return;
            }
            for (int i = 0; i < mChilds.Count; i++)
            {
                mChilds[i].id = value;
            }
        }
    }

    public KvData? parent
    {
        get => mParent;
        set => LinkParent(value);
    }

    public bool isCreate => mIsCreate;

    /// <summary>Ids below 2^31 (negative ones included) come from the server.</summary>
    public bool IsServerObj() => mID < 2147483648L;

    public void DirtyData()
    {
        mIsDirty = true;
        if (mIsAtOnce)
        {
            OnNotify();
        }
        if (mIsDirty)
        {
            MarkAncestors();
        }
    }

    /// <summary>Runs deferred notifications of this node and its subtree; a root notifies on every loop.</summary>
    public virtual void Loop()
    {
        if (mParent == null)
        {
            mIsDirty = true;
        }
        OnNotify();
        var pending = mChildPending;
        mChildPending = false;
        var from = 0;
        if (!pending && mChilds is { Count: > 0 } list && (mVisitValid || BuildVisits(list)))
        {
            from = LoopVisits(list);
            if (from < 0)
            {
                return;
            }
        }
        for (int i = from; mChilds != null && i < mChilds.Count; i++)
        {
            var child = mChilds[i];
            if (child.mIsDirty || child.mChildPending || child.mLoopers != 0 || child.mParent == null)
            {
                child.Loop();
            }
        }
    }

    // The listed children in list order; the index to go on from through every child once anything changed, or -1.
    private int LoopVisits(List<KvData> list)
    {
        var indexes = mVisitIndexes!;
        for (int k = 0; k < mVisitCount; k++)
        {
            var i = indexes[k];
            var child = list[i];
            if (child.mIsDirty || child.mChildPending || child.mLoopers != 0 || child.mParent == null)
            {
                child.Loop();
            }
            if (mChildPending || !mVisitValid)
            {
                return i + 1;
            }
        }
        return -1;
    }

    // Lists the children with loops below them; false (and nothing listed) while a child is attached elsewhere or
    // is itself dirty or pending, so that loop walks every child.
    private bool BuildVisits(List<KvData> list)
    {
        var count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (!ReferenceEquals(child.mParent, this) || child.mIsDirty || child.mChildPending)
            {
                return false;
            }
            if (child.mLoopers != 0)
            {
                count++;
            }
        }
        if (mVisitIndexes == null || mVisitIndexes.Length < count)
        {
            mVisitIndexes = new int[Math.Max(count, 1)];
        }
        var k = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].mLoopers != 0)
            {
                mVisitIndexes[k++] = i;
            }
        }
        mVisitCount = count;
        mVisitValid = true;
        return true;
    }

    private void LinkParent(KvData? parent)
    {
        if (mParent != null)
        {
            mParent.mVisitValid = false;
        }
        mParent = parent;
        if (parent != null)
        {
            parent.mVisitValid = false;
        }
    }

    // Top-down clearing in a loop can leave a node pending under a cleared parent only while that loop is
    // still to reach it, so stopping at the first pending node keeps every dirty node reachable.
    private void MarkAncestors()
    {
        for (var node = mParent; node != null && !node.mChildPending; node = node.mParent)
        {
            node.mChildPending = true;
        }
    }

    private void AddLoopers(int count)
    {
        if (count == 0)
        {
            return;
        }
        for (var node = this; node != null; node = node.mParent)
        {
            node.mLoopers += count;
            node.mVisitValid = false;
            if (node.mParent != null)
            {
                node.mParent.mVisitValid = false;
            }
        }
    }

    public void Bind(OnDataNotify? callback)
    {
        if (callback == null)
        {
            return;
        }
        mNotify ??= new List<OnDataNotify>();
        if (!mNotify.Contains(callback))
        {
            mNotify.Add(callback);
        }
    }

    /// <summary>Binds every listener of another node here, for a node that takes the other's place.</summary>
    public void TakeListeners(KvData from)
    {
        if (from.mNotify == null || ReferenceEquals(from, this))
        {
            return;
        }
        foreach (var listener in from.mNotify)
        {
            Bind(listener);
        }
    }

    public void UnBind(OnDataNotify? callback)
    {
        if (callback == null || mNotify == null)
        {
            return;
        }
        var index = mNotify.IndexOf(callback);
        if (index < 0)
        {
            return;
        }
        mNotify.RemoveAt(index);
        if (mInNotify && index <= mNotifyCursor)
        {
            mNotifyCursor--;
        }
    }

    public void AddData(KvData? child)
    {
        if (child == null)
        {
            return;
        }
        child.LinkParent(this);
        child.id = mID;
        mChilds ??= new List<KvData>();
        mChilds.Add(child);
        AddLoopers(child.mLoopers);
        if (child.mIsDirty || child.mChildPending)
        {
            child.MarkAncestors();
        }
        OnParentNotify();
        child.Create();
    }

    public bool RemoveData(KvData? child)
    {
        if (child == null || mChilds == null || !mChilds.Remove(child))
        {
            return false;
        }
        mVisitValid = false;
        var attached = ReferenceEquals(child.mParent, this);
        // The child's own subtree takes its count back through its parent link while it is destroyed.
        child.Destroy();
        AddLoopers(-(attached ? child.mLoopers : 0));
        OnParentNotify();
        return true;
    }

    /// <summary>Depth-first, pre-order search of the descendants; this node itself is not compared.</summary>
    public virtual KvData? GetData(string name)
    {
        if (mChilds == null)
        {
            return null;
        }
        for (int i = 0; i < mChilds.Count; i++)
        {
            var child = mChilds[i];
            if (child.mName == name)
            {
                return child;
            }
            var found = child.GetData(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Creates the subtree once, children before their parent.</summary>
    public virtual void Create()
    {
        if (mIsCreate)
        {
            return;
        }
        for (int i = 0; mChilds != null && i < mChilds.Count; i++)
        {
            mChilds[i].Create();
        }
        mIsCreate = true;
        OnCreate();
    }

    protected virtual void OnCreate()
    {
    }

    /// <summary>Back to the unconnected, uncreated state: children destroyed, listeners dropped, id 0, no name.</summary>
    protected virtual void Clear()
    {
        ClearChildData();
        mNotify?.Clear();
        mIsDirty = false;
        mIsCreate = false;
        LinkParent(null);
        mNotify = null;
        mID = 0;
        mName = "";
    }

    public virtual void Destroy()
    {
        Clear();
        mChilds = null;
    }

    public virtual void Log()
    {
        var text = new StringBuilder();
        text.Append(ToStr()).Append('\n');
        for (int i = 0; mChilds != null && i < mChilds.Count; i++)
        {
            text.Append(mChilds[i].ToStr()).Append('\n');
        }
        LogHelper.Info(text.ToString());
    }

    protected virtual string ToStr() => "id = " + mID.ToString(CultureInfo.InvariantCulture) + " name = " + mName;

    // Walks the live list: a bind during the pass is reached, an unbind does not make the next listener
    // miss the change, a throwing listener is logged and the rest still run, and clearing the node (which
    // drops the list) ends the pass.
    private void OnNotify()
    {
        if (!mIsDirty || mInNotify)
        {
            if (mIsDirty && mParent != null)
            {
                // Left dirty by a loop inside its own listeners: the parent's next loop looks at every child.
                mParent.mVisitValid = false;
            }
            return;
        }
        var listeners = mNotify;
        if (listeners != null)
        {
            mInNotify = true;
            try
            {
                for (mNotifyCursor = 0; mNotifyCursor < listeners.Count && ReferenceEquals(listeners, mNotify); mNotifyCursor++)
                {
                    Call(listeners[mNotifyCursor]);
                }
            }
            finally
            {
                mInNotify = false;
            }
        }
        mIsDirty = false;
        OnParentNotify();
    }

    private void Call(OnDataNotify listener)
    {
        try
        {
            listener(this);
        }
        catch (Exception e)
        {
            LogHelper.Error("KvData: a listener of " + mName + " failed: " + e);
        }
    }

    private void OnParentNotify()
    {
        if (!mIsUpNotify || mParent == null)
        {
            return;
        }
        var parent = mParent;
        parent.mIsDirty = true;
        if (parent.mIsAtOnce)
        {
            parent.OnNotify();
        }
        if (parent.mIsDirty)
        {
            parent.MarkAncestors();
        }
    }

    private void ClearChildData()
    {
        if (mChilds == null)
        {
            return;
        }
        for (int i = 0; i < mChilds.Count; i++)
        {
            var child = mChilds[i];
            var attached = ReferenceEquals(child.mParent, this);
            child.Destroy();
            AddLoopers(-(attached ? child.mLoopers : 0));
        }
        mChilds.Clear();
        mVisitValid = false;
    }
}
