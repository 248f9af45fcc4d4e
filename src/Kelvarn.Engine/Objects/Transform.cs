namespace Kelvarn.Engine;

/// <summary>Position in the hierarchy and pose of a <see cref="GameObject"/>. Children are ordered.</summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform()
    {
    }

    internal Transform? ParentInternal => _parent;

    // Moves on every change below and at this node that a search of the subtree could see (children, their
    // order, components, active flags), so a list gathered from the subtree can be kept until it moves.
    private int _subtreeVersion;

    internal int SubtreeVersion => _subtreeVersion;

    /// <summary>A change at this node: it and every ancestor count it.</summary>
    internal void SubtreeChanged()
    {
        for (var t = this; t is not null; t = t._parent)
        {
            t._subtreeVersion++;
        }
    }

    internal List<Transform> ChildList => _children;

    /// <summary>The parent; setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>A snapshot of the children in order.</summary>
    public Transform[] GetChildren() => _children.ToArray();

    public bool IsChildOf(Transform? other)
    {
        if (other is null)
        {
            return false;
        }
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }
        return GameObject.OwnScene?.RootList.IndexOf(GameObject) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            MoveWithin(_parent._children, this, index);
            _parent.SubtreeChanged();
        }
        else if (GameObject.OwnScene is { } scene)
        {
            MoveWithin(scene.RootList, GameObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void MoveWithin<T>(List<T> list, T item, int index) where T : class
    {
        var current = list.IndexOf(item);
        if (current < 0)
        {
            return;
        }
        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>A direct child by name, or a descendant by slash path ("a/b/c"); inactive children count.</summary>
    public Transform? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        var t = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.FindChild(part, activeOnly: false);
            if (t is null)
            {
                return null;
            }
        }
        return t;
    }

    internal Transform? FindChild(string name, bool activeOnly)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name && !child.IsDestroyed && (!activeOnly || child.GameObject.ActiveSelf))
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>
    /// Re-parents this transform (null makes it a root of its current scene).
    /// With <paramref name="keepWorld"/> the world pose is kept, else the local pose.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent) || IsDestroyed)
        {
            return;
        }
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                EngineLog.LogError($"Cannot parent \"{Name}\" under a destroyed object.", this);
                return;
            }
            // Only a transform with children can be an ancestor of the new parent; skipping the walk keeps building deep trees linear.
            if (ReferenceEquals(parent, this) || (_children.Count > 0 && parent.IsChildOf(this)))
            {
                EngineLog.LogError($"Cannot parent \"{Name}\" under its own descendant \"{parent.Name}\".", this);
                return;
            }
        }
        var go = GameObject;
        var wasActive = go.ActiveInHierarchy;
        var scene = go.Scene;
        CaptureWorldPose(keepWorld);
        if (_parent is null)
        {
            go.OwnScene?.RootList.Remove(go);
            go.OwnScene = null;
        }
        else
        {
            _parent._children.Remove(this);
            _parent.SubtreeChanged();
        }
        _parent = parent;
        if (parent is null)
        {
            scene ??= go.World.Scenes.DefaultSceneForNewRoots();
            go.OwnScene = scene;
            scene.RootList.Add(go);
        }
        else
        {
            parent._children.Add(this);
        }
        SubtreeChanged();
        MarkWorldDirty();
        go.MarkActiveUnknown();
        RestoreWorldPose(keepWorld);
        var isActive = go.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            go.World.Behaviours.ActivationChanged(go, isActive);
        }
    }

    /// <summary>Detached from its parent when destroyed.</summary>
    internal void DetachForDestroy()
    {
        var go = GameObject;
        if (_parent is null)
        {
            go.OwnScene?.RootList.Remove(go);
            go.OwnScene = null;
        }
        else
        {
            _parent._children.Remove(this);
            _parent.SubtreeChanged();
            _parent = null;
        }
        MarkWorldDirty();
        go.MarkActiveUnknown();
    }

    partial void CaptureWorldPose(bool keepWorld);

    partial void RestoreWorldPose(bool keepWorld);
}
