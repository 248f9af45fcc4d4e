namespace Kelvarn.Engine;

/// <summary>Scenes registered by name, loading and unloading, the active scene and the persistent set.</summary>
public static class SceneLoader
{
    /// <summary>Raised after a scene was built and its creation hooks ran.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => EngineWorld.Current.Scenes.SceneLoaded += value;
        remove => EngineWorld.Current.Scenes.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects were destroyed and it left the loaded list.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => EngineWorld.Current.Scenes.SceneUnloaded += value;
        remove => EngineWorld.Current.Scenes.SceneUnloaded -= value;
    }

    /// <summary>Registers (or replaces) a scene built in code: <paramref name="build"/> creates its objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        EngineWorld.Current.Scenes.SceneBuilders[name] = build;
    }

    public static bool IsRegistered(string name) => EngineWorld.Current.Scenes.SceneBuilders.ContainsKey(name);

    /// <summary>Loads a registered scene at the end of the current frame.</summary>
    public static void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => EngineWorld.Current.Scenes.RequestLoad(name, mode, null);

    /// <summary>Loads a registered scene in a following frame; the operation completes when it is built.</summary>
    public static AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        EngineWorld.Current.Scenes.RequestLoad(name, mode, op);
        return op;
    }

    /// <summary>Unloads a loaded scene in a following frame. The last loaded scene cannot be unloaded.</summary>
    public static AsyncOperation UnloadAsync(Scene scene) => EngineWorld.Current.Scenes.RequestUnload(scene);

    public static AsyncOperation UnloadAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            EngineLog.LogError($"Scene \"{name}\" is not loaded.");
            var op = new AsyncOperation();
            op.CompleteNow();
            return op;
        }
        return UnloadAsync(scene);
    }

    /// <summary>The scene new root objects go to.</summary>
    public static Scene ActiveScene => EngineWorld.Current.Scenes.ActiveScene;

    /// <summary>Makes a loaded scene active; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        var world = EngineWorld.Current.Scenes;
        if (!world.LoadedScenes.Contains(scene))
        {
            return false;
        }
        world.ActiveScene = scene;
        return true;
    }

    /// <summary>The loaded scenes in load order (not the persistent set).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => EngineWorld.Current.Scenes.LoadedScenes;

    public static int SceneCount => EngineWorld.Current.Scenes.LoadedScenes.Count;

    /// <summary>The root objects of every loaded scene, then those of the persistent set.</summary>
    public static void GetAllRootObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var scene in EngineWorld.Current.Scenes.SearchOrder())
        {
            results.AddRange(scene.GetRootObjects());
        }
    }

    public static Scene GetSceneAt(int index) => EngineWorld.Current.Scenes.LoadedScenes[index];

    /// <summary>The first loaded scene with the name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in EngineWorld.Current.Scenes.LoadedScenes)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }
        return null;
    }

    /// <summary>The set of persistent roots.</summary>
    public static Scene PersistentSet => EngineWorld.Current.Scenes.PersistentScene;

    /// <summary>Puts the object's root in the persistent set, which survives single-mode loads.</summary>
    public static void MarkPersistent(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }
        var root = obj.Transform.Root.GameObject;
        var world = EngineWorld.Current.Scenes;
        if (ReferenceEquals(root.OwnScene, world.PersistentScene))
        {
            return;
        }
        root.OwnScene?.RootList.Remove(root);
        root.OwnScene = world.PersistentScene;
        world.PersistentScene.RootList.Add(root);
    }
}
