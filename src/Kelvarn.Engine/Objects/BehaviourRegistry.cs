namespace Kelvarn.Engine;

/// <summary>
/// The world's behaviours in creation order: their creation and enable hooks, and the first-enable, fixed-step,
/// per-frame and late passes, each over a snapshot taken at its start.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly EngineWorld _world;
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _snapshot = new();
    private readonly List<Component> _activationScratch = new();
    private long _nextCreationOrder;
    private int _creationSuspended;
    private List<Behaviour>? _deferredCreation;

    public BehaviourRegistry(EngineWorld world) => _world = world;

    public void Register(Behaviour behaviour)
    {
        behaviour.CreationOrder = _nextCreationOrder++;
        _behaviours.Add(behaviour);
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
        foreach (var child in node.GetChildren())
        {
            WalkActivation(child, false, nowActive);
        }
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
        foreach (var b in TakeSnapshot())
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
        foreach (var b in TakeSnapshot())
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeFixedStep();
            }
        }
    }

    public void RunFrames()
    {
        foreach (var b in TakeSnapshot())
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeFrame();
            }
        }
    }

    public void RunLateFrames()
    {
        foreach (var b in TakeSnapshot())
        {
            if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                b.InvokeLateFrame();
            }
        }
    }

    /// <summary>Fills the snapshot with the live behaviours in creation order, dropping destroyed ones from the list.</summary>
    private List<Behaviour> TakeSnapshot()
    {
        _snapshot.Clear();
        var write = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.IsDestroyed)
            {
                continue;
            }
            _behaviours[write++] = b;
            _snapshot.Add(b);
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
        return _snapshot;
    }
}
