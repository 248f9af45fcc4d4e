namespace Kelvarn.Engine;

/// <summary>
/// Destroys of objects and components: deferred ones wait for the frame's destroy step (delayed ones until due),
/// immediate ones run their hooks over the subtree at once.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly EngineWorld _world;
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly List<EngineObject> _due = new();

    public DestroyQueue(EngineWorld world) => _world = world;

    private EngineClock Clock => _world.Clock;

    public void RequestDestroy(EngineObject target, float delaySeconds)
    {
        var delay = float.IsNaN(delaySeconds) || delaySeconds < 0f ? 0f : delaySeconds;
        _destroyQueue.Add((target, Clock.FrameTime + delay));
    }

    /// <summary>
    /// Step 11: due destroys in request order, then those their hooks requested, pass after pass. Hooks that keep
    /// requesting destroys are cut off after a few passes with an error: the rest waits for the next frame.
    /// </summary>
    public void ProcessDue()
    {
        for (var pass = 0; ; pass++)
        {
            _due.Clear();
            var write = 0;
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var item = _destroyQueue[i];
                if (item.Target.IsDestroyed)
                {
                    continue;
                }
                if (item.Due > Clock.FrameTime + EngineClock.Epsilon)
                {
                    _destroyQueue[write++] = item;
                    continue;
                }
                _due.Add(item.Target);
            }
            _destroyQueue.RemoveRange(write, _destroyQueue.Count - write);
            if (_due.Count == 0)
            {
                return;
            }
            if (pass == MaxDestroyPasses)
            {
                EngineLog.LogError($"Destroy hooks keep requesting destroys; {_due.Count} wait for the next frame.");
                for (var i = _due.Count - 1; i >= 0; i--)
                {
                    _destroyQueue.Insert(0, (_due[i], Clock.FrameTime));
                }
                _due.Clear();
                return;
            }
            foreach (var target in _due)
            {
                DestroyNow(target);
            }
        }
    }

    /// <summary>Destroys an object (with its subtree) or a component, running its hooks now.</summary>
    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed || target.IsBeingDestroyed)
        {
            return;
        }
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                EngineLog.LogError($"The Transform of \"{t.Name}\" cannot be destroyed; destroy its object.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.IsBeingDestroyed = true;
                target.RunDestroy();
                target.IsDestroyed = true;
                break;
        }
    }

    private void DestroyComponent(Component component)
    {
        component.IsBeingDestroyed = true;
        component.RunDestroy();
        FinishComponent(component);
        if (component.Owner is { } owner)
        {
            owner.ComponentList.Remove(component);
            owner.Transform.SubtreeChanged();
        }
    }

    private void FinishComponent(Component component)
    {
        component.IsDestroyed = true;
        component.IsBeingDestroyed = false;
        if (component is Collider collider)
        {
            collider.Forget();
        }
        if (component is Behaviour b)
        {
            _world.Routines.StopAll(b);
            _world.TimedCalls.Cancel(b, null);
        }
    }

    private void DestroyObject(GameObject root)
    {
        var subtree = new List<GameObject>();
        Collect(root.Transform, subtree);
        // A component whose own destruction is under way (its hook destroys the object) runs its hooks there only.
        HashSet<Component>? alreadyGoing = null;
        foreach (var go in subtree)
        {
            go.IsBeingDestroyed = true;
            foreach (var c in go.ComponentList)
            {
                if (c.IsBeingDestroyed)
                {
                    (alreadyGoing ??= new HashSet<Component>()).Add(c);
                }
                c.IsBeingDestroyed = true;
            }
        }
        foreach (var go in subtree)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed && b.EnabledNotified && alreadyGoing?.Contains(c) != true)
                {
                    b.EnabledNotified = false;
                    b.InvokeDisabled();
                }
            }
        }
        foreach (var go in subtree)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed && b.Created && alreadyGoing?.Contains(c) != true)
                {
                    b.InvokeDestroying();
                }
            }
        }
        // Collected afresh: objects added under the subtree by the hooks go with it.
        DiscardObject(root);
    }

    private static void Collect(Transform node, List<GameObject> into)
    {
        into.Add(node.GameObject);
        foreach (var child in node.ChildList)
        {
            Collect(child, into);
        }
    }

    /// <summary>Shutdown: every root of every scene and the persistent set is destroyed with its hooks.</summary>
    public void DestroyEverything()
    {
        DestroyAllRoots(_world.Scenes.SearchOrder().ToList());
        _destroyQueue.Clear();
    }

    private const int MaxDestroyPasses = 8;

    /// <summary>
    /// Destroys every root of the scenes with its hooks, also roots those hooks make there, so nothing is left behind
    /// alive. Hooks that keep making objects are cut off after a few passes: the rest goes without hooks.
    /// </summary>
    public void DestroyAllRoots(IReadOnlyList<Scene> scenes)
    {
        for (var pass = 0; ; pass++)
        {
            var roots = scenes.SelectMany(static s => s.RootList).ToArray();
            if (roots.Length == 0)
            {
                return;
            }
            if (pass == MaxDestroyPasses)
            {
                EngineLog.LogError($"Destroy hooks keep making objects; {roots.Length} destroyed without their hooks.");
                foreach (var root in roots)
                {
                    DiscardObject(root);
                }
                return;
            }
            foreach (var root in roots)
            {
                DestroyNow(root);
            }
        }
    }

    /// <summary>Marks an object and its subtree destroyed without running any hook.</summary>
    private void DiscardObject(GameObject root)
    {
        var subtree = new List<GameObject>();
        Collect(root.Transform, subtree);
        root.Transform.DetachForDestroy();
        foreach (var go in subtree)
        {
            foreach (var c in go.ComponentList)
            {
                FinishComponent(c);
            }
            go.IsDestroyed = true;
            go.IsBeingDestroyed = false;
        }
    }
}
