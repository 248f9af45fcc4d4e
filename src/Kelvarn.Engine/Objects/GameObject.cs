namespace Kelvarn.Engine;

/// <summary>A named object in a scene with an ordered child list (through its <see cref="Transform"/>) and components.</summary>
public sealed class GameObject : EngineObject
{
    // Taken once: the object, its components and its hooks stay with the world it was made in.
    private readonly EngineWorld _world = EngineWorld.Current;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeKnown;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>Creates an active root object in the scene being built, else in the active scene.</summary>
    public GameObject(string? name = null) : base(name ?? "New Object")
    {
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (TemplateScope.IsOpen)
        {
            IsTemplate = true;
            return;
        }
        _world.Scenes.AttachNewRoot(this);
    }

    internal override EngineWorld World => _world;

    /// <summary>Part of a template: in no scene, no hooks, no frame calls.</summary>
    internal bool IsTemplate { get; }

    public Transform Transform { get; }

    /// <summary>The scene holding this object's root (the persistent set for persistent roots).</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnScene;

    /// <summary>Set on roots only.</summary>
    internal Scene? OwnScene { get; set; }

    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeKnown)
            {
                var parent = Transform.ParentInternal;
                _activeInHierarchy = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
                _activeKnown = true;
            }
            return _activeInHierarchy && !IsDestroyed;
        }
    }

    /// <summary>The cached active-in-hierarchy flag of this object and its subtree must be worked out again.</summary>
    internal void MarkActiveUnknown()
    {
        // Unknown implies unknown below, so the walk stops at the first one already unknown.
        if (!_activeKnown)
        {
            return;
        }
        _activeKnown = false;
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.MarkActiveUnknown();
        }
    }

    /// <summary>Changes the own active flag; objects whose active-in-hierarchy changes get their enable or disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var before = ActiveInHierarchy;
        _activeSelf = value;
        Transform.SubtreeChanged();
        MarkActiveUnknown();
        var after = ActiveInHierarchy;
        if (before != after)
        {
            _world.Behaviours.ActivationChanged(this, after);
        }
    }

    /// <summary>Layer index 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            _layer = value;
        }
    }

    /// <summary>The object's tag; only defined tags (see <see cref="Tags"/>) may be set.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            Tags.Require(value);
            _tag = value;
        }
    }

    /// <summary>Compares the tag; an undefined tag throws.</summary>
    public bool CompareTag(string tag)
    {
        Tags.Require(tag);
        return _tag == tag;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component. A behaviour's creation hook (then its enable hook) runs inside this call when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object \"{Name}\".");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            throw new ArgumentException("An object has exactly one Transform.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        Transform.SubtreeChanged();
        if (component is Behaviour behaviour && !IsTemplate)
        {
            _world.Behaviours.Register(behaviour);
        }
        return component;
    }

    /// <summary>Removes a component at the end of the frame (same as destroying it).</summary>
    public void RemoveComponent(Component? component)
    {
        if (component is null || !ReferenceEquals(component.Owner, this))
        {
            return;
        }
        if (component is Transform)
        {
            EngineLog.LogError($"The Transform of \"{Name}\" cannot be removed.", this);
            return;
        }
        Destroy(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T in add order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(Transform, includeInactive, list, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(Transform, includeInactive, list, firstOnly: false);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(Transform, includeInactive, results, firstOnly: false);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static bool CollectInChildren<T>(Transform node, bool includeInactive, List<T> results, bool firstOnly) where T : class
    {
        var go = node.GameObject;
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return false;
        }
        foreach (var c in go._components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
                if (firstOnly)
                {
                    return true;
                }
            }
        }
        foreach (var child in node.ChildList)
        {
            if (CollectInChildren(child, includeInactive, results, firstOnly))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds an active object by name (depth first over the loaded scenes in load order, then the persistent set)
    /// or by slash path from a root ("Canvas/LoadingUICamera").
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        var world = EngineWorld.Current.Scenes;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            // By index: a search changes no scene, and takes no snapshot.
            for (var s = 0; s < world.SearchCount; s++)
            {
                var scene = world.SearchAt(s);
                foreach (var root in scene.RootList)
                {
                    if (root.Name != parts[0] || !root.ActiveInHierarchy)
                    {
                        continue;
                    }
                    var t = root.Transform;
                    for (var i = 1; i < parts.Length && t is not null; i++)
                    {
                        t = t.FindChild(parts[i], activeOnly: true);
                    }
                    if (t is not null)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        for (var s = 0; s < world.SearchCount; s++)
        {
            var scene = world.SearchAt(s);
            foreach (var root in scene.RootList)
            {
                var found = FindByName(root.Transform, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static GameObject? FindByName(Transform node, string name)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        foreach (var child in node.ChildList)
        {
            var found = FindByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active component of type T (a behaviour must also be enabled) across loaded scenes, then the persistent set.</summary>
    public static T? FindFirstComponent<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in EngineWorld.Current.Scenes.SearchOrder())
        {
            foreach (var root in scene.RootList)
            {
                list.Clear();
                CollectInChildren(root.Transform, false, list, firstOnly: false);
                foreach (var item in list)
                {
                    if (item is not Behaviour b || b.Enabled)
                    {
                        return item;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Every active object with the tag; an undefined tag throws.</summary>
    public static GameObject[] FindAllWithTag(string tag)
    {
        Tags.Require(tag);
        var result = new List<GameObject>();
        foreach (var scene in EngineWorld.Current.Scenes.SearchOrder())
        {
            foreach (var root in scene.RootList)
            {
                CollectTagged(root.Transform, tag, result);
            }
        }
        return result.ToArray();
    }

    private static void CollectTagged(Transform node, string tag, List<GameObject> result)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (go._tag == tag)
        {
            result.Add(go);
        }
        foreach (var child in node.ChildList)
        {
            CollectTagged(child, tag, result);
        }
    }

    /// <summary>
    /// Calls the public or non-public instance method <paramref name="methodName"/> on every behaviour of this object
    /// that has one taking no argument or one argument <paramref name="value"/> can be passed to.
    /// Returns how many were called; none is logged as a warning.
    /// </summary>
    public int SendMessage(string methodName, object? value = null)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var called = 0;
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            foreach (var m in c.GetType().GetMethods(flags))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
                {
                    args = new[] { value };
                }
                else if (ps.Length != 0)
                {
                    continue;
                }
                called++;
                GuardedCall.Run(() =>
                {
                    try
                    {
                        m.Invoke(b, args);
                    }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    }
                }, b);
                break;
            }
        }
        if (called == 0)
        {
            EngineLog.LogWarning($"SendMessage {methodName} has no receiver on \"{Name}\".", this);
        }
        return called;
    }

    internal override void RunDestroy()
    {
    }
}
