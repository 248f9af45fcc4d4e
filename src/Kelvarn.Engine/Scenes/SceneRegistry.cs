/*
 * Holds one world's scenes and defers every load and unload instead of running it inside the
 * request. A load without an operation is queued for ApplyPendingLoads; a load with one, and an
 * accepted unload, is stored under its operation until TryApplySceneOperation is called in a later
 * frame. LoadScene and UnloadScene then change the scene lists and hand back the last notification
 * for the caller to raise. While a builder runs, BuildingScene steers new root objects into the
 * scene being built.
 */
namespace Kelvarn.Engine;

/// <summary>The world's scenes: registered builders, loaded scenes, the persistent set, and the loads and unloads waiting to apply.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineWorld _world;
    private readonly List<(string Name, LoadSceneMode Mode)> _pendingLoads = new();
    private readonly Dictionary<AsyncOperation, PendingSceneWork> _pendingSceneOps = new();

    /// <summary>
    /// A non-null Unload marks an unload; otherwise Name is set and the work is a load.
    /// </summary>
    private sealed record PendingSceneWork(string? Name, LoadSceneMode Mode, Scene? Unload, int RequestFrame);

    public SceneRegistry(EngineWorld world)
    {
        _world = world;
        // Kept out of LoadedScenes, so a single-mode load, which destroys the roots of the listed
        // scenes, leaves its roots alone.
        PersistentScene = new Scene("Persistent", isPersistentSet: true) { IsLoaded = true };
        ActiveScene = new Scene("Default") { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
    }

    private EngineClock Clock => _world.Clock;

    /// <summary>
    /// Keys compare ordinally, so names differing only in case are separate scenes.
    /// </summary>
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
        // Iterates over a copy, so a caller may load or unload scenes between steps without
        // breaking the enumeration.
        foreach (var scene in LoadedScenes.ToArray())
        {
            yield return scene;
        }
        yield return PersistentScene;
    }

    /// <summary>The scenes <see cref="SearchOrder"/> gives, by index, for searches that change no scene.</summary>
    public int SearchCount => LoadedScenes.Count + 1;

    /// <summary>
    /// With two loaded scenes, indexes 0 and 1 give those and 2 gives the persistent set.
    /// </summary>
    public Scene SearchAt(int index) => index < LoadedScenes.Count ? LoadedScenes[index] : PersistentScene;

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
        // Reached while a single-mode load raises its unloaded notifications: the new scene is
        // active but not yet marked loaded, and is found here as the first in the list.
        return LoadedScenes.Count > 0 ? LoadedScenes[0] : ActiveScene;
    }

    public void AttachNewRoot(GameObject obj)
    {
        var scene = DefaultSceneForNewRoots();
        obj.OwnScene = scene;
        // OwnScene and RootList must agree, because moving a root later removes it from the list
        // of its OwnScene.
        scene.RootList.Add(obj);
    }

    public void RequestLoad(string name, LoadSceneMode mode, AsyncOperation? op)
    {
        if (string.IsNullOrEmpty(name) || !SceneBuilders.ContainsKey(name))
        {
            EngineLog.LogError($"Scene \"{name}\" is not registered.");
            // A refused request still completes its operation, so nothing is left waiting on it.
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

    public bool IsPending(AsyncOperation op) => _pendingSceneOps.ContainsKey(op);

    /// <summary>Applies scene work of an operation requested in an earlier frame; false when it must wait.</summary>
    public bool TryApplySceneOperation(AsyncOperation op, out Action? notify)
    {
        notify = null;
        if (!_pendingSceneOps.TryGetValue(op, out var work))
        {
            // Nothing is stored for this operation, so there is nothing to wait for.
            return true;
        }
        // Work requested in frame 10 is held back during frame 10 and can apply from frame 11.
        if (work.RequestFrame >= Clock.FrameCount)
        {
            return false;
        }
        // Removed before the work runs, so builders and hooks no longer see it as pending and it
        // cannot be applied twice.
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

    /// <summary>Step 11 tail: synchronous loads requested this frame, in request order; loads their handlers request wait a frame.</summary>
    public void ApplyPendingLoads()
    {
        // The count is taken once: with two loads queued, a third added by a handler stays for the
        // next call. The second test covers a queue emptied during the loop.
        for (var count = _pendingLoads.Count; count > 0 && _pendingLoads.Count > 0; count--)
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
        // Looked up again when applied, so a builder registered anew since the request is the one
        // that runs.
        if (!SceneBuilders.TryGetValue(name, out var build))
        {
            EngineLog.LogError($"Scene \"{name}\" is not registered.");
            return null;
        }
        var unloaded = new List<Scene>();
        if (mode == LoadSceneMode.Single)
        {
            // Copied because the loop below removes entries from LoadedScenes.
            unloaded.AddRange(LoadedScenes);
            // All at once: objects the destroy hooks make land in a scene that is going too.
            _world.Destroys.DestroyAllRoots(unloaded);
            foreach (var old in unloaded)
            {
                old.IsLoaded = false;
                LoadedScenes.Remove(old);
            }
            Clock.LevelLoadTime = Clock.FrameTime;
        }
        // A key such as "levels/cave.scene" gives the name "cave", while Path keeps the whole key.
        var scene = new Scene(Scene.NameOf(name)) { Path = name };
        LoadedScenes.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }
        // Raised only once the old scenes are gone and the new one is listed and active, though
        // its builder has not run yet.
        foreach (var old in unloaded)
        {
            RaiseUnloaded(old);
        }
        // Saved and restored rather than cleared, so a build nested in another returns to the
        // outer scene.
        var previousBuilding = BuildingScene;
        BuildingScene = scene;
        var previousDeferred = _world.Behaviours.SuspendCreation();
        List<Behaviour> deferred;
        try
        {
            GuardedCall.Run(build, scene, scene.Name);
        }
        finally
        {
            BuildingScene = previousBuilding;
            deferred = _world.Behaviours.ResumeCreation(previousDeferred);
        }
        scene.IsLoaded = true;
        // BuildingScene is already restored here, so roots made during this step follow the usual
        // choice; after an additive load that is normally the active scene, not this one.
        _world.Behaviours.CreateDeferred(scene, deferred);
        return () => RaiseLoaded(scene, mode);
    }

    private Action? UnloadScene(Scene scene)
    {
        if (!LoadedScenes.Contains(scene))
        {
            return null;
        }
        // Checked again here: other unloads may have run since the request.
        if (LoadedScenes.Count == 1)
        {
            EngineLog.LogError($"Scene \"{scene.Name}\" is the last loaded scene and cannot be unloaded.");
            return null;
        }
        _world.Destroys.DestroyAllRoots(new[] { scene });
        scene.IsLoaded = false;
        LoadedScenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene) && LoadedScenes.Count > 0)
        {
            // The active scene must stay a loaded one, so the earliest loaded of those left takes
            // over.
            ActiveScene = LoadedScenes[0];
        }
        return () => RaiseUnloaded(scene);
    }

    private void RaiseLoaded(Scene scene, LoadSceneMode mode) => GuardedCall.Each(SceneLoaded, scene, mode);

    private void RaiseUnloaded(Scene scene) => GuardedCall.Each(SceneUnloaded, scene);
}
