/*
 * Loads and unloads scenes, putting requested work off to set points of the frame. RequestLoad and
 * RequestUnload only record work: loads without an operation are drained by ApplyPendingLoads, the
 * rest is applied by TryApplySceneOperation in a later frame. LoadScene runs the registered
 * builder with creation hooks suspended, sharing _creationSuspended and _deferredCreation with
 * RegisterBehaviour and ActivationChanged, and RunDeferredCreation then runs the hooks. LoadScene
 * and UnloadScene return the final notification as a delegate, so the caller decides when its
 * handlers run.
 */
namespace Kelvarn.Engine;

internal sealed partial class EngineWorld
{
    private readonly List<(string Name, LoadSceneMode Mode)> _pendingLoads = new();
    private readonly Dictionary<AsyncOperation, PendingSceneWork> _pendingSceneOps = new();

    /// <summary>
    /// A non-null Unload marks an unload, whose Name is null and whose Mode is not read; otherwise
    /// Name is set.
    /// </summary>
    private sealed record PendingSceneWork(string? Name, LoadSceneMode Mode, Scene? Unload, int RequestFrame);

    public Dictionary<string, Action<Scene>> SceneBuilders { get; } = new(StringComparer.Ordinal);

    public List<Scene> LoadedScenes { get; } = new();

    public Scene ActiveScene { get; set; }

    public Scene PersistentScene { get; }

    /// <summary>The scene whose builder is running; new roots go there.</summary>
    public Scene? BuildingScene { get; private set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Loaded scenes in load order, then the persistent set.</summary>
    public IEnumerable<Scene> SearchOrder()
    {
        // The copy is taken when enumeration begins, so scenes loaded or unloaded during the walk
        // do not disturb it.
        foreach (var scene in LoadedScenes.ToArray())
        {
            yield return scene;
        }
        yield return PersistentScene;
    }

    public Scene DefaultSceneForNewRoots()
    {
        if (BuildingScene is not null)
        {
            return BuildingScene;
        }
        if (ActiveScene.IsLoaded)
        {
            return ActiveScene;
        }
        // Reached, for one, by SceneUnloaded handlers during a single load: the new scene is
        // active but not yet marked loaded, and is the only entry of LoadedScenes.
        return LoadedScenes.Count > 0 ? LoadedScenes[0] : ActiveScene;
    }

    public void AttachNewRoot(GameObject obj)
    {
        var scene = DefaultSceneForNewRoots();
        obj.OwnScene = scene;
        scene.RootList.Add(obj);
    }

    public void RequestLoad(string name, LoadSceneMode mode, AsyncOperation? op)
    {
        if (string.IsNullOrEmpty(name) || !SceneBuilders.ContainsKey(name))
        {
            EngineLog.LogError($"Scene \"{name}\" is not registered.");
            op?.CompleteNow();
            return;
        }
        if (op is null)
        {
            _pendingLoads.Add((name, mode));
            return;
        }
        _pendingSceneOps[op] = new PendingSceneWork(name, mode, null, Clock.FrameCount);
    }

    public AsyncOperation RequestUnload(Scene scene)
    {
        var op = new AsyncOperation();
        if (!LoadedScenes.Contains(scene))
        {
            EngineLog.LogError($"Scene \"{scene.Name}\" is not loaded.");
            op.CompleteNow();
        }
        else if (LoadedScenes.Count == 1)
        {
            EngineLog.LogError($"Scene \"{scene.Name}\" is the last loaded scene and cannot be unloaded.");
            op.CompleteNow();
        }
        else
        {
            _pendingSceneOps[op] = new PendingSceneWork(null, LoadSceneMode.Additive, scene, Clock.FrameCount);
        }
        return op;
    }

    /// <summary>Applies scene work of an operation requested in an earlier frame; false when it must wait.</summary>
    private bool TryApplySceneOperation(AsyncOperation op, out Action? notify)
    {
        notify = null;
        if (!_pendingSceneOps.TryGetValue(op, out var work))
        {
            return true;
        }
        // Work requested in frame 10 is held back in frame 10 and applied from frame 11 on.
        if (work.RequestFrame >= Clock.FrameCount)
        {
            return false;
        }
        // Removed before the work runs, so client code called by it cannot get the same entry
        // applied twice.
        _pendingSceneOps.Remove(op);
        if (work.Unload is not null)
        {
            notify = UnloadScene(work.Unload);
        }
        else
        {
            notify = LoadScene(work.Name!, work.Mode);
        }
        return true;
    }

    /// <summary>Step 11 tail: synchronous loads requested this frame, in request order.</summary>
    private void ApplyPendingLoads()
    {
        // The count is read again each round, so a load requested by a builder, hook or handler is
        // applied in this same drain.
        while (_pendingLoads.Count > 0)
        {
            var (name, mode) = _pendingLoads[0];
            _pendingLoads.RemoveAt(0);
            var notify = LoadScene(name, mode);
            notify?.Invoke();
        }
    }

    /// <summary>Builds a scene; returns the loaded notification to raise.</summary>
    private Action? LoadScene(string name, LoadSceneMode mode)
    {
        if (!SceneBuilders.TryGetValue(name, out var build))
        {
            EngineLog.LogError($"Scene \"{name}\" is not registered.");
            return null;
        }
        var unloaded = new List<Scene>();
        if (mode == LoadSceneMode.Single)
        {
            unloaded.AddRange(LoadedScenes);
            // All at once: objects the destroy hooks make land in a scene that is going too.
            DestroyAllRoots(unloaded);
            foreach (var old in unloaded)
            {
                old.IsLoaded = false;
                LoadedScenes.Remove(old);
            }
            Clock.LevelLoadTime = Clock.FrameTime;
        }
        var scene = new Scene(name);
        LoadedScenes.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }
        // Raised here, not returned: the handlers run before the build, with the new scene already
        // in LoadedScenes.
        foreach (var old in unloaded)
        {
            RaiseUnloaded(old);
        }
        var previousBuilding = BuildingScene;
        var previousDeferred = _deferredCreation;
        BuildingScene = scene;
        _deferredCreation = new List<Behaviour>();
        // While this is above zero, new behaviours are collected instead of created, so their
        // hooks do not meet a half-built scene.
        _creationSuspended++;
        List<Behaviour> deferred;
        try
        {
            // If the builder throws, Guard logs it and the load goes on with what was built so
            // far.
            Guard(() => build(scene), scene.Name);
        }
        finally
        {
            _creationSuspended--;
            BuildingScene = previousBuilding;
            deferred = _deferredCreation;
            _deferredCreation = previousDeferred;
        }
        scene.IsLoaded = true;
        // BuildingScene is already restored here, so roots made by these hooks go to the active
        // scene, which after an additive load may be another one.
        RunDeferredCreation(scene, deferred);
        return () => RaiseLoaded(scene, mode);
    }

    /// <summary>Creation hooks of a freshly built scene: parent before children, components in add order; then any others deferred.</summary>
    private void RunDeferredCreation(Scene scene, List<Behaviour> deferred)
    {
        if (deferred.Count == 0)
        {
            return;
        }
        // Walk takes out each behaviour it reaches. What remains was not met under an active root
        // of this scene, such as an object moved elsewhere; inactive ones stay uncreated until
        // ActivationChanged.
        var pending = new HashSet<Behaviour>(deferred);
        foreach (var root in scene.RootList.ToArray())
        {
            Walk(root.Transform);
        }
        foreach (var b in deferred)
        {
            if (pending.Contains(b) && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                Create(b);
            }
        }

        void Walk(Transform node)
        {
            var go = node.GameObject;
            if (!go.ActiveInHierarchy)
            {
                return;
            }
            foreach (var c in go.ComponentList.ToArray())
            {
                // Removal comes before the activity test: a behaviour whose object was switched
                // off by a hook in this loop is not retried below, and ActivationChanged creates
                // it on reactivation.
                if (c is Behaviour b && pending.Remove(b) && go.ActiveInHierarchy)
                {
                    Create(b);
                }
            }
            foreach (var child in node.GetChildren())
            {
                Walk(child);
            }
        }
    }

    private Action? UnloadScene(Scene scene)
    {
        if (!LoadedScenes.Contains(scene))
        {
            // Null means nothing was unloaded and no event follows; the operation itself still
            // counts as applied.
            return null;
        }
        // Checked again here: other unloads may have run since the request.
        if (LoadedScenes.Count == 1)
        {
            EngineLog.LogError($"Scene \"{scene.Name}\" is the last loaded scene and cannot be unloaded.");
            return null;
        }
        // The destroy hooks run while the scene is still listed and marked loaded.
        DestroyAllRoots(new[] { scene });
        scene.IsLoaded = false;
        LoadedScenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene) && LoadedScenes.Count > 0)
        {
            ActiveScene = LoadedScenes[0];
        }
        return () => RaiseUnloaded(scene);
    }

    private void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (Action<Scene, LoadSceneMode>)d;
            // Each handler has its own Guard, so one that throws does not keep the rest from
            // running.
            Guard(() => h(scene, mode), null);
        }
    }

    private void RaiseUnloaded(Scene scene)
    {
        var handlers = SceneUnloaded;
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (Action<Scene>)d;
            Guard(() => h(scene), null);
        }
    }
}
