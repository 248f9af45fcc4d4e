/*
 * Tracks how long a loaded bundle must stay in memory and hands out the assets inside it. Two
 * things hold it: refCount, raised by plain Retain calls and by dependants through AddDependency,
 * and weak references to owners, such as the copies the Instantiate methods make. Path lookups try
 * assetDic first and go to the engine bundle on a miss. isReady must be true before ResetLifeTime
 * can start the clock that isUnused reads. Dispose ends the life: it unloads the bundle, gives up
 * the holds on dependencies and then raises onUnloaded.
 */
using Kelvarn.Core;
using Kelvarn.Engine;

namespace Kelvarn;

public delegate void OnUnloadedHandler(AssetBundleInfo abi);

/// <summary>
/// One loaded asset bundle: its engine handle, manifest entry, the counts and weak owners that keep it alive,
/// its dependencies and dependants, a minimum life after loading and a cache of the assets taken out of it.
/// Main thread only.
/// </summary>
public class AssetBundleInfo
{
    private const string ResHouse = "ResHouse";
    private const string ResHousePrefix = "Assets/ResHouse/";
    private const string ResChangePrefix = "Assets/ResChange/";
    private const string ResPrefix = "Assets/Res/";
    private const string ThumbnailPrefix = "Assets/RHThumbnail/";

    public OnUnloadedHandler? onUnloaded;
    public IAssetBundle? bundle;
    public string bundleName = string.Empty;
    public AssetBundleData? data;
    /// <summary>
    /// Seconds that must pass after readyTime before isUnused can be true. The test is strict: with
    /// 5 here and a readyTime of 100, the bundle is still kept at 105 and can go only later.
    /// </summary>
    public float minLifeTime = 5f;
    private float _readyTime;
    private bool _isReady;
    private object? _mainObject;
    private object?[]? _objects;
    private bool _isReleased;
    public bool isRevert;
    public int refCount;
    /// <summary>
    /// Being a set, it lets AddDependency count a repeated target once, which matches the single
    /// Release that Dispose gives each entry.
    /// </summary>
    public HashSet<AssetBundleInfo>? deps = HashSetPool<AssetBundleInfo>.Get();
    public List<string>? depChildren = Kelvarn.Core.ListPool<string>.Get();
    /// <summary>
    /// Weak entries do not keep their owners from being collected; an entry whose owner is gone
    /// stays until UpdateReference sweeps it out.
    /// </summary>
    public List<WeakReference<object>>? references = Kelvarn.Core.ListPool<WeakReference<object>>.Get();
    /// <summary>
    /// Shared by the path lookups, so an asset stored by one is found by the others. A stored null
    /// counts as a hit and stops a further load.
    /// </summary>
    public Dictionary<string, object?> assetDic = DictionaryPool<string, object?>.Get();

    public bool isReady
    {
        get => _isReady;
        set => _isReady = value;
    }

    public bool isReleased => _isReleased;

    public float readyTime => _readyTime;

    /// <summary>
    /// Loaded on first read after isReady, from the first stored name. A null result is not
    /// remembered, so the next read asks again; a found object is still returned after UnloadBundle
    /// clears the handle.
    /// </summary>
    public virtual object? mainObject
    {
        get
        {
            if (_mainObject is null && _isReady && bundle is not null)
            {
                var names = bundle.GetAllAssetNames();
                if (names.Length > 0)
                {
                    _mainObject = bundle.LoadAsset(names[0], typeof(object));
                }
            }
            return _mainObject;
        }
    }

    public object?[]? mainObjects
    {
        get
        {
            if (_objects is null && _isReady && bundle is not null)
            {
                _objects = bundle.LoadAllAssets();
            }
            return _objects;
        }
    }

    public void Retain() => refCount++;

    /// <summary>
    /// Has no floor, which is why the tests here and in isUnused use &lt;= 0 rather than equality.
    /// Reaching zero also clears isRevert.
    /// </summary>
    public void Release()
    {
        refCount--;
        if (refCount <= 0)
        {
            isRevert = false;
        }
    }

    public int GetRefCount() => refCount;

    /// <summary>Adds a weak owner; a null or destroyed owner is refused.</summary>
    public void Retain(EngineObject? owner)
    {
        if (!EngineObject.IsAlive(owner))
        {
            throw new ArgumentException("Please set the user!");
        }
        references ??= Kelvarn.Core.ListPool<WeakReference<object>>.Get();
        // An owner already listed is not added twice, so one Release(owner) undoes any number of
        // Retain calls by that owner.
        foreach (var reference in references)
        {
            if (reference.TryGetTarget(out var target) && target.Equals(owner))
            {
                return;
            }
        }
        references.Add(new WeakReference<object>(owner!));
    }

    /// <summary>
    /// Matches by identity and leaves refCount alone: counts and owners are separate holds, and
    /// each has to be given up in its own way. An owner that is not listed changes nothing.
    /// </summary>
    public void Release(EngineObject? owner)
    {
        if (references is null || owner == null)
        {
            return;
        }
        for (var i = 0; i < references.Count; i++)
        {
            if (references[i].TryGetTarget(out var target) && ReferenceEquals(target, owner))
            {
                references.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Drops owners that are gone and answers how many remain.</summary>
    public int UpdateReference()
    {
        if (references is null)
        {
            return 0;
        }
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = references.Count - 1; i >= 0; i--)
        {
            if (!references[i].TryGetTarget(out var target) || target is EngineObject { IsDestroyed: true })
            {
                references.RemoveAt(i);
            }
        }
        return references.Count;
    }

    /// <summary>
    /// Records the link on both sides: the target gains a count and this bundle's name. bundleName
    /// must be set before and stay the same, because Dispose removes the child entry by that name.
    /// </summary>
    public void AddDependency(AssetBundleInfo? target)
    {
        if (target is null || deps is null || !deps.Add(target))
        {
            return;
        }
        target.refCount++;
        target.depChildren?.Add(bundleName);
    }

    /// <summary>
    /// Restarts the minimum life from now. Before isReady is set it does nothing, so a loader has
    /// to set the flag first.
    /// </summary>
    public void ResetLifeTime()
    {
        if (_isReady)
        {
            _readyTime = ResourceSeams.Clock();
        }
    }

    /// <summary>Ready, unreferenced, without live owners and past its minimum life.</summary>
    public bool isUnused => _isReady && refCount <= 0 && (references is null || UpdateReference() == 0)
        && ResourceSeams.Clock() - _readyTime > minLifeTime;

    /// <summary>The asset at the path, by the folder rules of the bundle's first asset name; misses are cached as null.</summary>
    public object? GetObject(string path)
    {
        if (assetDic.TryGetValue(path, out var cached))
        {
            return cached;
        }
        if (bundle is null)
        {
            return null;
        }
        var names = bundle.GetAllAssetNames();
        object? asset;
        // With one asset the path does not matter: whatever was asked for, that asset is the
        // answer. An empty bundle gives null.
        if (names.Length < 2)
        {
            asset = names.Length == 1 ? bundle.LoadAsset(names[0], typeof(object)) : null;
        }
        else if (data?.changeType == ResChangeType.MESH_PREFAB)
        {
            var prefix = names[0].Contains(ResHouse, StringComparison.Ordinal) ? ResHousePrefix : ResChangePrefix;
            asset = bundle.LoadAsset(prefix + path, typeof(object));
            // A miss is tried once more with the extension in lower case, so "Rock.FBX" also finds
            // "Rock.fbx". The result is then cached under the lowered path.
            if (asset is null)
            {
                var lowered = LowerExtension(path);
                if (lowered != path)
                {
                    path = lowered;
                    asset = bundle.LoadAsset(prefix + path, typeof(object));
                }
            }
        }
        else
        {
            var first = names[0];
            // The first name decides the folder for the whole bundle: if it is
            // "Assets/RHThumbnail/a.png", the path "b.png" is loaded as
            // "Assets/RHThumbnail/b.png". Without either marker the folder is "Assets/Res/".
            var prefix = first.Contains("RHThumbnail", StringComparison.Ordinal) ? ThumbnailPrefix
                : first.Contains(ResHouse, StringComparison.Ordinal) ? ResHousePrefix : ResPrefix;
            asset = bundle.LoadAsset(prefix + path, typeof(object));
        }
        assetDic[path] = asset;
        return asset;
    }

    /// <summary>Every asset loaded at once and cached under its name without the content folder; then the path's asset.</summary>
    public object? GetObjectByPath(string path)
    {
        if (assetDic.TryGetValue(path, out var cached))
        {
            return cached;
        }
        if (bundle is null)
        {
            return null;
        }
        // Fills the cache for the whole bundle, so the path must be spelled as CacheAll writes its
        // keys. A path still absent afterwards gives null.
        CacheAll(bundle.GetAllAssetNames(), bundle.LoadAllAssets());
        return assetDic.GetValueOrDefault(path);
    }

    public Task<object?> GetObjectByPathAsync(string path)
    {
        if (assetDic.TryGetValue(path, out var cached))
        {
            return Task.FromResult(cached);
        }
        if (bundle is null)
        {
            return Task.FromResult<object?>(null);
        }
        var done = new TaskCompletionSource<object?>();
        var names = bundle.GetAllAssetNames();
        bundle.LoadAllAssetsAsync(all =>
        {
            CacheAll(names, all);
            done.TrySetResult(assetDic.GetValueOrDefault(path));
        });
        return done.Task;
    }

    /// <summary>Loads the path's asset asynchronously (or takes it from the cache) and gives it to the callback as a T.</summary>
    public Task GetObjectAsync<T>(string path, Action<T?>? callback) where T : class
    {
        if (assetDic.TryGetValue(path, out var cached))
        {
            callback?.Invoke(cached as T);
            return Task.CompletedTask;
        }
        // Without a bundle the task completes but the callback is not called; InstantiateAsync
        // then returns its initial null.
        if (bundle is null)
        {
            return Task.CompletedTask;
        }
        var names = bundle.GetAllAssetNames();
        string name;
        if (names.Length < 2)
        {
            name = names.Length == 1 ? names[0] : path;
        }
        else if (data?.changeType == ResChangeType.MESH_PREFAB)
        {
            name = (names[0].Contains(ResHouse, StringComparison.Ordinal) ? ResHousePrefix : ResChangePrefix) + path;
        }
        else
        {
            name = (names[0].Contains(ResHouse, StringComparison.Ordinal) ? ResHousePrefix : ResPrefix) + path;
        }
        var done = new TaskCompletionSource();
        bundle.LoadAssetAsync(name, typeof(T), asset =>
        {
            // Cached before the callback runs, so a callback that asks for the same path gets a
            // hit.
            assetDic[path] = asset;
            try
            {
                callback?.Invoke(asset as T);
            }
            finally
            {
                // In a finally block so that a throwing callback cannot leave awaiting callers
                // hanging.
                done.TrySetResult();
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Takes the full stored name and bypasses assetDic. The user becomes an owner only when a live
    /// asset came back, and a destroyed user then makes Retain throw.
    /// </summary>
    public T? LoadAsset<T>(EngineObject user, string name) where T : class
    {
        if (bundle is null)
        {
            return null;
        }
        var asset = bundle.LoadAsset(name, typeof(T)) as T;
        if (IsLive(asset))
        {
            Retain(user);
        }
        return asset;
    }

    /// <summary>
    /// Returns the first asset, in stored order, that matches both type and name. It loads the
    /// whole bundle on first use and adds no owner.
    /// </summary>
    public T? GetChildData<T>(string name) where T : class
    {
        if (bundle is null || mainObjects is not { } all)
        {
            return null;
        }
        foreach (var item in all)
        {
            if (item is T typed && item is EngineObject engineObject && engineObject.Name == name)
            {
                return typed;
            }
        }
        return null;
    }

    /// <summary>
    /// The user is retained before the main object is read, so it becomes an owner even when the
    /// result is null; the generic overload retains only on a type match.
    /// </summary>
    public object? Require(EngineObject user)
    {
        Retain(user);
        return mainObject;
    }

    public object? Require(Component component, bool useObject)
    {
        // Choosing the GameObject ties the hold to the whole object, so it outlasts the component
        // if only that is destroyed.
        EngineObject owner = useObject && EngineObject.IsAlive(component) && EngineObject.IsAlive(component.GameObject)
            ? component.GameObject : component;
        Retain(owner);
        return mainObject;
    }

    public T? Require<T>(EngineObject user) where T : class
    {
        if (mainObject is not T typed)
        {
            return null;
        }
        Retain(user);
        return typed;
    }

    public virtual GameObject? Instantiate() => Instantiate(true);

    public virtual GameObject? Instantiate(bool enable)
    {
        if (mainObject is not GameObject template || !EngineObject.IsAlive(template))
        {
            return null;
        }
        // The state is set on the shared template so that the copy starts with it. The template
        // keeps it, so each instantiating method sets its own state first.
        template.SetActive(enable);
        return Copy(template, null);
    }

    public virtual GameObject? Instantiate(Vector3 position, Quaternion rotation, bool enable)
    {
        if (mainObject is not GameObject template || !EngineObject.IsAlive(template))
        {
            return null;
        }
        template.SetActive(enable);
        return Copy(template, new TemplatePlacement(position, rotation, null));
    }

    /// <summary>A copy of the path's template; it starts inactive.</summary>
    public virtual GameObject? Instantiate(string assetPath)
    {
        if (GetObject(assetPath) is not GameObject template || !EngineObject.IsAlive(template))
        {
            return null;
        }
        template.SetActive(false);
        return Copy(template, null);
    }

    public virtual async Task<GameObject?> InstantiateAsync(string assetPath, Vector3 position, Quaternion quaternion, Transform? parent)
    {
        GameObject? copy = null;
        await GetObjectAsync<GameObject>(assetPath, template =>
        {
            if (EngineObject.IsAlive(template))
            {
                template!.SetActive(true);
                // Runs inside the callback, before GetObjectAsync completes its task, so copy is
                // assigned by the time the await returns.
                copy = Copy(template, new TemplatePlacement(position, quaternion, parent));
            }
        });
        return copy;
    }

    public void UnloadBundle(bool unloadAllLoadedObjects)
    {
        if (bundle is not null)
        {
            if (AssetBundleManager.enableLog)
            {
                LogHelper.Info("Unload :  >> " + data?.name);
            }
            bundle.Unload(unloadAllLoadedObjects);
        }
        // Makes a second unload do nothing and turns lookups that miss the cache into null.
        bundle = null;
    }

    public virtual void Dispose(bool unloadAllLoadedObjects)
    {
        UnloadBundle(unloadAllLoadedObjects);
        if (deps is not null)
        {
            foreach (var dep in deps)
            {
                // Undoes both halves of AddDependency. A dependency whose count reaches zero is
                // not disposed here; it only becomes eligible through isUnused.
                dep.depChildren?.Remove(bundleName);
                dep.Release();
            }
            HashSetPool<AssetBundleInfo>.Release(deps);
            deps = null;
        }
        if (depChildren is not null)
        {
            Kelvarn.Core.ListPool<string>.Release(depChildren);
            depChildren = null;
        }
        if (references is not null)
        {
            Kelvarn.Core.ListPool<WeakReference<object>>.Release(references);
            references = null;
        }
        // Handlers run while isReleased is still false and after deps, depChildren and references
        // have been cleared.
        onUnloaded?.Invoke(this);
        _isReleased = true;
    }

    /// <summary>
    /// Makes each live copy a weak owner, so the bundle stays in use until the copy is destroyed,
    /// with no explicit release.
    /// </summary>
    private GameObject? Copy(GameObject template, TemplatePlacement? placement)
    {
        var copy = placement is { } at
            ? EngineObject.Instantiate(template, at.position, at.rotation, at.parent)
            : EngineObject.Instantiate(template);
        if (EngineObject.IsAlive(copy))
        {
            copy!.Name = template.Name;
            Retain(copy);
        }
        return copy;
    }

    /// <summary>
    /// Strips the content folder, so "Assets/Res/UI/Icon.png" is stored as "UI/Icon.png", while
    /// names under "Assets/ResHouse/" keep their full form. Pairs by position up to the shorter
    /// array.
    /// </summary>
    private void CacheAll(string[] names, object?[] assets)
    {
        var count = Math.Min(names.Length, assets.Length);
        for (var i = 0; i < count; i++)
        {
            var key = names[i].Replace(ResChangePrefix, string.Empty, StringComparison.Ordinal)
                .Replace(ResPrefix, string.Empty, StringComparison.Ordinal);
            assetDic[key] = assets[i];
        }
    }

    /// <summary>
    /// A destroyed engine object is still a non-null reference, so a null check alone would accept
    /// it.
    /// </summary>
    private static bool IsLive(object? asset) => asset is EngineObject engineObject ? EngineObject.IsAlive(engineObject) : asset is not null;

    /// <summary>
    /// Lowers only what follows the last dot, and only if that dot is in the file name: "a.B/File"
    /// stays as it is. The fixed culture keeps the result independent of the device language.
    /// </summary>
    private static string LowerExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] + path[dot..].ToLower(System.Globalization.CultureInfo.GetCultureInfo("en-US")) : path;
    }
}
