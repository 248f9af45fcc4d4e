namespace Kelvarn.Engine;

/// <summary>
/// The world's behaviours in creation order: their creation and enable hooks, and the first-enable, fixed-step,
/// per-frame and late passes, each over a snapshot taken at its start. Each pass walks only the behaviours it can
/// concern: the unstarted ones for the first-enable pass, and for the others those whose type has the hook.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly EngineWorld _world;
    private readonly List<Behaviour> _unstarted = new();
    private readonly List<Behaviour> _fixedSteps = new();
    private readonly List<Behaviour> _frames = new();
    private readonly List<Behaviour> _lateFrames = new();
    private readonly List<Behaviour> _snapshot = new();
    private readonly List<Component> _activationScratch = new();
    private readonly List<Transform> _childScratch = new();
    private long _nextCreationOrder;
    private int _creationSuspended;
    private List<Behaviour>? _deferredCreation;

    public BehaviourRegistry(EngineWorld world) => _world = world;

    public void Register(Behaviour behaviour)
    {
        behaviour.CreationOrder = _nextCreationOrder++;
        _unstarted.Add(behaviour);
        var hooks = BehaviourHooks.Of(behaviour.GetType());
        if ((hooks & BehaviourHooks.Kind.FixedStep) != 0)
        {
            _fixedSteps.Add(behaviour);
        }
        if ((hooks & BehaviourHooks.Kind.Frame) != 0)
        {
            _frames.Add(behaviour);
        }
        if ((hooks & BehaviourHooks.Kind.LateFrame) != 0)
        {
            _lateFrames.Add(behaviour);
        }
        if (_creationSuspended > 0)
        {
            (_deferredCreation ??= new List<Behaviour>()).Add(behaviour);
            return;
        }
        if (behaviour.GameObject.ActiveInHierarchy)
        {
            Create(behaviour);
        }
    }

    /// <summary>While a scene is built, creation hooks wait until the whole scene stands.</summary>
    public List<Behaviour>? SuspendCreation()
    {
        var previous = _deferredCreation;
        _deferredCreation = new List<Behaviour>();
        _creationSuspended++;
        return previous;
    }

    /// <summary>Ends a <see cref="SuspendCreation"/>; returns the behaviours made meanwhile.</summary>
    public List<Behaviour> ResumeCreation(List<Behaviour>? previous)
    {
        _creationSuspended--;
        var deferred = _deferredCreation ?? new List<Behaviour>();
        _deferredCreation = previous;
        return deferred;
    }

    private void Create(Behaviour behaviour)
    {
        if (behaviour.Created || behaviour.IsDestroyed || behaviour.IsBeingDestroyed)
        {
            return;
        }
        behaviour.Created = true;
        behaviour.InvokeCreated();
        if (behaviour.Enabled && !behaviour.IsDestroyed && !behaviour.IsBeingDestroyed && behaviour.GameObject.ActiveInHierarchy)
        {
            NotifyEnabled(behaviour);
        }
    }

    public void NotifyEnabled(Behaviour behaviour)
    {
        if (behaviour.EnabledNotified)
        {
            return;
        }
        behaviour.EnabledNotified = true;
        behaviour.InvokeEnabled();
    }

    public void NotifyDisabled(Behaviour behaviour)
    {
        if (!behaviour.EnabledNotified)
        {
            return;
        }
        behaviour.EnabledNotified = false;
        behaviour.InvokeDisabled();
    }

    /// <summary>The object's active-in-hierarchy flipped: hooks over the affected subtree, parent first, components in add order.</summary>
    public void ActivationChanged(GameObject obj, bool nowActive)
    {
        if (!obj.IsTemplate)
        {
            WalkActivation(obj.Transform, true, nowActive);
        }
    }

    private void WalkActivation(Transform node, bool isRoot, bool nowActive)
    {
        var go = node.GameObject;
        if ((!isRoot && !go.ActiveSelf) || go.IsDestroyed)
        {
            return;
        }
        // Hooks may add or remove components: walk a copy, taken in a shared scratch list and released before the children.
        var start = _activationScratch.Count;
        _activationScratch.AddRange(go.ComponentList);
        var end = _activationScratch.Count;
        for (var i = start; i < end; i++)
        {
            if (_activationScratch[i] is not Behaviour b || b.IsDestroyed || b.IsBeingDestroyed || go.ActiveInHierarchy != nowActive)
            {
                continue;
            }
            if (nowActive)
            {
                if (_creationSuspended > 0 && !b.Created)
                {
                    // Created with the scene being built, like the scene's own objects.
                    (_deferredCreation ??= new List<Behaviour>()).Add(b);
                    continue;
                }
                if (!b.Created)
                {
                    Create(b);
                }
                else if (b.Enabled)
                {
                    NotifyEnabled(b);
                }
            }
            else
            {
                NotifyDisabled(b);
                _world.Routines.StopAll(b);
            }
        }
        _activationScratch.RemoveRange(start, end - start);
        // The children as they stand now, in a shared scratch list too: a hook may reparent them.
        var first = _childScratch.Count;
        _childScratch.AddRange(node.ChildList);
        var last = _childScratch.Count;
        for (var i = first; i < last; i++)
        {
            WalkActivation(_childScratch[i], false, nowActive);
        }
        _childScratch.RemoveRange(first, last - first);
    }

    /// <summary>Creation hooks of a freshly built scene: parent before children, components in add order; then any others deferred.</summary>
    public void CreateDeferred(Scene scene, List<Behaviour> deferred)
    {
        if (deferred.Count == 0)
        {
            return;
        }
        var pending = new HashSet<Behaviour>(deferred);
        foreach (var root in scene.RootList.ToArray())
        {
            CreateUnder(root.Transform, pending);
        }
        foreach (var b in deferred)
        {
            if (pending.Contains(b) && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                Create(b);
            }
        }
    }

    private void CreateUnder(Transform node, HashSet<Behaviour> pending)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b && pending.Remove(b) && go.ActiveInHierarchy)
            {
                Create(b);
            }
        }
        foreach (var child in node.GetChildren())
        {
            CreateUnder(child, pending);
        }
    }

    /// <summary>Starts every enabled, active, created, unstarted behaviour in creation order.</summary>
    public void StartPass()
    {
        foreach (var b in TakeSnapshot(_unstarted, dropStarted: true))
        {
            if (!b.Started && b.Created && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.Started = true;
                b.InvokeStarted();
            }
        }
    }

    public void RunFixedSteps()
    {
        foreach (var b in TakeSnapshot(_fixedSteps, dropStarted: false))
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeFixedStep();
            }
        }
    }

    public void RunFrames()
    {
        foreach (var b in TakeSnapshot(_frames, dropStarted: false))
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeFrame();
            }
        }
    }

    public void RunLateFrames()
    {
        foreach (var b in TakeSnapshot(_lateFrames, dropStarted: false))
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeLateFrame();
            }
        }
    }

    /// <summary>Fills the snapshot with the live behaviours of a pass list in creation order, dropping destroyed (and started) ones from it.</summary>
    private List<Behaviour> TakeSnapshot(List<Behaviour> list, bool dropStarted)
    {
        _snapshot.Clear();
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || (dropStarted && b.Started))
            {
                continue;
            }
            list[write++] = b;
            _snapshot.Add(b);
        }
        list.RemoveRange(write, list.Count - write);
        return _snapshot;
    }
}

/// <summary>Which per-step hooks a behaviour type overrides, found once per type.</summary>
internal static class BehaviourHooks
{
    [Flags]
    public enum Kind
    {
        None = 0,
        FixedStep = 1,
        Frame = 2,
        LateFrame = 4,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> s_kinds = new();

    public static Kind Of(Type type) => s_kinds.GetOrAdd(type, static t =>
        (Overrides(t, "OnFixedStep") ? Kind.FixedStep : Kind.None)
        | (Overrides(t, "OnFrame") ? Kind.Frame : Kind.None)
        | (Overrides(t, "OnLateFrame") ? Kind.LateFrame : Kind.None));

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return method is null || method.DeclaringType != typeof(Behaviour);
    }
}
