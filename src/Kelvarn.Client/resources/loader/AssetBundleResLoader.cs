/*
 * Turns a path into an asset, a placed copy or a list by asking the bundle manager for the bundle
 * and finishing the work in its callback. Loads that may have to await a rebuild go on from there
 * to CompleteResource, CompleteGameObject, CompletePlaced or CompletePreload, which settle the
 * caller's task. A null result means nothing usable was found, while an exception means the work
 * itself threw. Release goes the other way through assetRefDic and assetDic: it lowers counts and
 * queues idle materials in waitDestoryAssetList, and a later CheckAwaitDestoryAsset destroys them
 * once their bundle is gone.
 */
using Kelvarn.Core;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The resource loader on asset bundles: each load asks the bundle manager for the path's bundle, takes the
/// asset out of the loaded record, keeps the bundle alive by a reference or an owner and completes the task and
/// the callback. Stripped templates are rebuilt before anyone sees them. Main thread only.
/// </summary>
public partial class AssetBundleResLoader : ResLoaderInterface
{
    /// <summary>
    /// Used both as the path to load and as the manifest key in LoaderShader, so the two must stay
    /// the same.
    /// </summary>
    private const string ShaderLabel = "shader";

    /// <summary>One rebuilt material, counted by its users.</summary>
    public sealed class KvObject
    {
        public int id;
        /// <summary>
        /// Release lowers this; at 0 or below a live material is queued for destruction, and a
        /// count back at 1 or more by the next check saves it.
        /// </summary>
        public int refCount;
        public EngineObject? obj;
    }

    /// <summary>
    /// Keys into assetDic whose count ran out. An entry is a candidate, not a verdict:
    /// CheckAwaitDestoryAsset looks at the count again before it destroys anything.
    /// </summary>
    public readonly List<string> waitDestoryAssetList = new();
    public readonly Dictionary<string, KvObject> assetDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps the path of a rebuilt template to the names that Release must let go together with it.
    /// </summary>
    public readonly Dictionary<string, List<string>> assetRefDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Records handed back by Release(KvObject), kept for reuse. The 16 is a starting capacity, not
    /// a limit.
    /// </summary>
    public readonly Stack<KvObject> ssobjPool = new(16);
    /// <summary>
    /// Holds a path while a preload rebuilds its template, so that a second preload of that path
    /// can await the first.
    /// </summary>
    public readonly Dictionary<string, Task<string?>> preLoadCacheTaskDic = new(StringComparer.Ordinal);

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    public Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback, int prority) where T : EngineObject
    {
        var done = new TaskCompletionSource<T?>();
        // The task of CompleteResource can be discarded because that method catches its own
        // exceptions and passes them on through done.
        Manager.Load(path, prority, info => _ = CompleteResource(path, info, callback, done));
        return done.Task;
    }

    private async Task CompleteResource<T>(string path, AssetBundleInfo? info, Action<T?>? callback, TaskCompletionSource<T?> done) where T : EngineObject
    {
        try
        {
            if (info is null)
            {
                done.TrySetResult(null);
                Call(callback, null);
                return;
            }
            // The reference is taken before the first await, so the bundle is already held while
            // the asset is being fetched.
            info.Retain();
            object? asset;
            if (info.data?.changeType == ResChangeType.MESH_PREFAB)
            {
                asset = await info.GetObjectByPathAsync(path);
                // Here the shared template itself is rebuilt, not a copy, so isRevert is tested
                // first to keep a finished template from being rebuilt on the next load.
                if (!info.isRevert && asset is GameObject template)
                {
                    await RevertPrefab(path, info, template, true, null);
                }
            }
            else
            {
                T? typed = null;
                await info.GetObjectAsync<T>(path, a => typed = a);
                asset = typed;
            }
            if (asset is not null)
            {
                // An asset of another type than T becomes null here without an error, so the
                // caller sees the same result as for a missing asset.
                var result = asset as T;
                Call(callback, result);
                done.TrySetResult(result);
            }
            else
            {
                done.TrySetResult(null);
                Call(callback, null);
            }
        }
        catch (Exception e)
        {
            // A failed load is no missing asset: the caller's task carries the error.
            done.TrySetException(e);
        }
    }

    /// <summary>The indexed load of the material rebuild's textures: no rebuild, the index pair goes back with the asset.</summary>
    public Task<T?> LoadResourceAsync<T>(string path, Action<T?, int, int>? callback, int index, int startIndex) where T : EngineObject
    {
        var done = new TaskCompletionSource<T?>();
        // These loads run at priority 0, which the loaders treat as not set.
        Manager.Load(path, 0, info =>
        {
            var asset = info?.GetObject(path) as T;
            if (asset is not null)
            {
                // The reference is taken when the asset was found. A bundle that lacks the path,
                // or holds another type there, gives null and is not retained here.
                info!.Retain();
                Call(callback, asset, index, startIndex);
                done.TrySetResult(asset);
            }
            else
            {
                done.TrySetResult(null);
                Call(callback, null, index, startIndex);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Nothing here waits, so the result is filled in when Manager.Load runs the callback before it
    /// returns; otherwise the caller gets null.
    /// </summary>
    public T? LoadResource<T>(string path) where T : EngineObject
    {
        T? result = null;
        Manager.Load(path, 0, info =>
        {
            if (info is null)
            {
                return;
            }
            info.Retain();
            if (info.data?.changeType == ResChangeType.MESH_PREFAB)
            {
                result = info.GetObjectByPath(path) as T;
                if (!info.isRevert && result is GameObject template)
                {
                    _ = RevertPrefab(path, info, template, true, null);
                }
            }
            else
            {
                result = info.GetObject(path) as T;
            }
        });
        return result;
    }

    public Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback, int prority)
    {
        var done = new TaskCompletionSource<GameObject?>();
        Manager.Load(path, prority, info => _ = CompleteGameObject(path, info, callback, done));
        return done.Task;
    }

    private async Task CompleteGameObject(string path, AssetBundleInfo? info, Action<GameObject?>? callback, TaskCompletionSource<GameObject?> done)
    {
        try
        {
            if (info is null)
            {
                Call(callback, null);
                done.TrySetResult(null);
                return;
            }
            if (info.data is null)
            {
                done.TrySetResult(null);
                Call(callback, null);
                return;
            }
            // MESH_PREFAB bundles are asked by path with an await, while other bundles answer at
            // once. An object that is no GameObject turns into null and ends in the error branch
            // below.
            var template = (info.data.changeType == ResChangeType.MESH_PREFAB
                ? await info.GetObjectByPathAsync(path)
                : info.GetObject(path)) as GameObject;
            if (!EngineObject.IsAlive(template))
            {
                LogHelper.Error("LoadGameObjectAsync Error Path = " + path);
                Call(callback, null);
                done.TrySetResult(null);
                return;
            }
            // The caller gets a copy, so the rebuild and later changes by the caller work on that
            // object and the shared template stays as it was loaded.
            var copy = EngineObject.Instantiate(template!);
            copy.Name = template!.Name;
            // The copy stays inactive until RevertPrefab has finished, so its stripped state is
            // not shown during the await. It is switched on before the callback sees it.
            copy.SetActive(false);
            // The copy becomes the owner that keeps the bundle alive, in place of a counted
            // reference that someone would have to release by path.
            info.Retain(copy);
            await RevertPrefab(path, info, copy, false, null);
            copy.SetActive(true);
            Call(callback, copy);
            done.TrySetResult(copy);
        }
        catch (Exception e)
        {
            // A failed load is no missing asset: the caller's task carries the error.
            done.TrySetException(e);
        }
    }

    public Task<GameObject?> LoadGameObjectAsync(string assetName, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var done = new TaskCompletionSource<GameObject?>();
        Manager.Load(assetName, 0, info => _ = CompletePlaced(assetName, info, position, rotation, parent, done));
        return done.Task;
    }

    private async Task CompletePlaced(string path, AssetBundleInfo? info, Vector3 position, Quaternion rotation, Transform? parent, TaskCompletionSource<GameObject?> done)
    {
        try
        {
            // A bundle that did not load and a record without manifest data end the same way, with
            // a null result and no log entry.
            if (info?.data is null)
            {
                done.TrySetResult(null);
                return;
            }
            GameObject? copy = null;
            if (info.data.changeType == ResChangeType.MESH_PREFAB)
            {
                if (await info.GetObjectByPathAsync(path) is GameObject template && EngineObject.IsAlive(template))
                {
                    // Position, rotation and parent are given at creation, so the copy already
                    // stands in its place when the rebuild starts.
                    copy = EngineObject.Instantiate(template, position, rotation, parent);
                    info.Retain(copy);
                }
            }
            else
            {
                copy = await info.InstantiateAsync(path, position, rotation, parent);
            }
            // A dead or missing template leaves copy null. The rebuild is then skipped and the
            // task completes with null.
            if (copy != null)
            {
                await RevertPrefab(path, info, copy, false, null);
            }
            done.TrySetResult(copy);
        }
        catch (Exception e)
        {
            // A failed load is no missing asset: the caller's task carries the error.
            done.TrySetException(e);
        }
    }

    /// <summary>
    /// In spite of its name this returns a new copy of the template, as it forwards to
    /// LoadGameObjectAsync with priority 0.
    /// </summary>
    public async Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback) =>
        await LoadGameObjectAsync(path, callback, 0);

    public GameObject? LoadGameObject(string path) => throw new NotImplementedException();

    public List<TextAsset?> LoadTextAssets(string labelValue) => throw new NotImplementedException();

    public Sprite? LoadSubSprite(string path, string subName) => throw new NotImplementedException();

    public void SaveLoadErrorRes()
    {
    }

    /// <summary>
    /// The text assets of a label's bundle (an object of another kind gives a null slot). A label the manifest
    /// does not list, or whose bundle fails, completes with null and logs an error.
    /// </summary>
    public Task<List<TextAsset?>?> LoadTextAssetsAsync(string labelValue)
    {
        var done = new TaskCompletionSource<List<TextAsset?>?>();
        // The label is first turned into a bundle name through the manifest. Without a manifest
        // reader the lookup gives null too and takes the same error path as an unknown label.
        var data = Manager.depInfoReader?.GetAssetBundleData(labelValue);
        if (data?.name is not { } name)
        {
            LogHelper.Error("label not in the manifest: " + labelValue);
            done.TrySetResult(null);
            return done.Task;
        }
        Manager.Load(name, 0, info =>
        {
            if (info is null)
            {
                LogHelper.Error("label bundle did not load: " + labelValue);
                done.TrySetResult(null);
                return;
            }
            // The two Lua labels take a reference on their bundle; the assets of other labels are
            // handed out without one.
            if (labelValue is AssetBundleDefine.luaLabel or AssetBundleDefine.configLuaLabel)
            {
                info.Retain();
            }
            var list = new List<TextAsset?>();
            foreach (var obj in info.mainObjects ?? [])
            {
                // A null is added for objects of another kind, so list positions match those in
                // mainObjects: a text, a texture and a text give three slots with the middle one
                // null.
                list.Add(obj as TextAsset);
            }
            done.TrySetResult(list);
        }, true);
        return done.Task;
    }

    public async Task<List<TextAsset?>?> LoadTextAssetsAsync(string labelValue, Action<List<TextAsset?>?>? callback)
    {
        var list = await LoadTextAssetsAsync(labelValue);
        // The callback runs after the load has ended and gets null for a failed label. If it
        // throws, Call logs that and the list is still returned.
        Call(callback, list);
        return list;
    }

    public Task<Sprite?> LoadSubSpriteAsync(string path, string subName, Action<Sprite?>? callback)
    {
        var done = new TaskCompletionSource<Sprite?>();
        Manager.Load(path, 0, info =>
        {
            Sprite? sprite = null;
            if (info is not null)
            {
                info.Retain();
                // The sprite is looked up by its own name inside the bundle, so path selects the
                // bundle and subName the sprite. A bundle that did not load gives null.
                sprite = info.GetChildData<Sprite>(subName);
            }
            done.TrySetResult(sprite);
            Call(callback, sprite);
        });
        return done.Task;
    }

    public Task<Sprite[]?> LoadTextureSprites(string path, Action<Sprite[]?>? callback)
    {
        var done = new TaskCompletionSource<Sprite[]?>();
        Manager.Load(path, 0, info =>
        {
            if (info is null)
            {
                LogHelper.Warning("==========================assetbundle is null:" + path);
                done.TrySetResult(null);
                Call(callback, null);
                return;
            }
            info.Retain();
            // An empty array means the bundle loaded but holds no sprites, while null means it did
            // not load. One texture and two sprites give an array of two.
            var sprites = (info.mainObjects ?? []).OfType<Sprite>().ToArray();
            Call(callback, sprites);
            done.TrySetResult(sprites);
        });
        return done.Task;
    }

    /// <summary>Loads the shader bundle, caches its shaders by name and completes with its variant collection.</summary>
    public Task<ShaderVariantCollection?> LoadShaderVariantCollectionAsync()
    {
        var done = new TaskCompletionSource<ShaderVariantCollection?>();
        LoadShaderVariantCollectionAsync(collection => done.TrySetResult(collection));
        return done.Task;
    }

    /// <summary>
    /// The callback gets null both when the bundle did not load and when it holds no collection.
    /// Shaders are cached before the callback runs, so it can already rely on them.
    /// </summary>
    public void LoadShaderVariantCollectionAsync(Action<ShaderVariantCollection?> completeCallback)
    {
        Manager.Load(ShaderLabel, 0, info =>
        {
            ShaderVariantCollection? collection = null;
            if (info is not null)
            {
                info.Retain();
                foreach (var obj in info.mainObjects ?? [])
                {
                    if (obj is ShaderVariantCollection found)
                    {
                        // The loop goes on after a match because later objects may be shaders to
                        // cache; with two collections the later one wins.
                        collection = found;
                    }
                    else if (obj is Shader shader)
                    {
                        ResLoaderMgr.Instance.CacheShader(shader);
                    }
                }
            }
            Call(completeCallback, collection);
        });
    }

    /// <summary>
    /// Looks in a bundle that is already in memory and starts no load, so the shader bundle must
    /// have been loaded before. Without it the result is a silent null; a loaded bundle that lacks
    /// the path logs an error as well.
    /// </summary>
    public Shader? LoaderShader(string shaderPath)
    {
        var name = Manager.depInfoReader?.GetAssetBundleData(ShaderLabel)?.name;
        var info = name is null ? null : Manager.GetBundleInfo(name.ToLowerInvariant());
        if (info is null)
        {
            return null;
        }
        var asset = info.GetObject(shaderPath);
        if (asset is null)
        {
            LogHelper.Error("can't get shaderAsset path:" + shaderPath);
            return null;
        }
        return asset as Shader;
    }

    /// <summary>Loads and retains a scene's bundle, then starts the engine's scene load of "Assets/Scene/" + path.</summary>
    public void LoadSceneAsync(string assetPath, LoadSceneMode loadSceneMode)
    {
        Manager.Load(assetPath, 0, info =>
        {
            if (info is null)
            {
                return;
            }
            // The reference is taken before the scene load starts, so the bundle is held while the
            // engine reads from it.
            info.Retain();
            SceneLoader.LoadAsync("Assets/Scene/" + assetPath, loadSceneMode);
        });
    }

    public void InitResLoader(bool isFull, Action? completeCallback) => Manager.Init(isFull, completeCallback);

    /// <summary>Loads and retains a bundle and rebuilds a changed template once, however many preloads ask.</summary>
    public Task<string?> PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload)
    {
        var done = new TaskCompletionSource<string?>();
        Manager.Load(path, 0, info => _ = CompletePreload(path, info, callback, done));
        return done.Task;
    }

    private async Task CompletePreload(string path, AssetBundleInfo? info, Action<string>? callback, TaskCompletionSource<string?> done)
    {
        try
        {
            if (info is null)
            {
                // A bundle that did not load is reported through the null task result alone; the
                // callback is not called.
                done.TrySetResult(null);
                return;
            }
            info.Retain();
            if (info.data is { } data && data.changeType != ResChangeType.NONE)
            {
                // With two preloads of one path, the first registers its task and rebuilds, and
                // the second finds that task and waits for it. If the first fails, the await
                // throws and the second task carries the same error.
                if (preLoadCacheTaskDic.TryGetValue(path, out var running))
                {
                    await running;
                }
                else if (info.GetObjectByPath(path) is GameObject template && EngineObject.IsAlive(template) && !info.isRevert)
                {
                    // Registered before the await, because another preload of this path can arrive
                    // while RevertPrefab is suspended.
                    preLoadCacheTaskDic[path] = done.Task;
                    try
                    {
                        await RevertPrefab(path, info, template, true, null);
                    }
                    finally
                    {
                        // Runs after a failed rebuild too; an entry left behind would make later
                        // preloads await the old failure instead of trying again.
                        preLoadCacheTaskDic.Remove(path);
                    }
                }
            }
            Call(callback, path);
            done.TrySetResult(path);
        }
        catch (Exception e)
        {
            // A failed load is no missing asset: the caller's task carries the error.
            done.TrySetException(e);
        }
    }

    public Task<List<EngineObject?>?> LoadUIAsync(string packageName)
    {
        var done = new TaskCompletionSource<List<EngineObject?>?>();
        Manager.Load(UiPackagePath(packageName), 0, info =>
        {
            if (info is null)
            {
                done.TrySetResult(null);
                return;
            }
            info.Retain();
            // Objects that are no EngineObject stay in the list as null, so the positions match
            // those in mainObjects.
            done.TrySetResult((info.mainObjects ?? []).Select(o => o as EngineObject).ToList());
        });
        return done.Task;
    }

    public bool ReleaseUI(string packageName)
    {
        // The package path is converted to the manifest's key and then to a bundle name. The
        // bundle is removed as a whole, not by one reference, and the result is true even for an
        // unknown package.
        var key = ResLoaderMgr.GetConvertAddressName(UiPackagePath(packageName));
        if (Manager.depInfoReader?.GetAssetBundleData(key)?.name is { } name)
        {
            Manager.RemoveBundle(name.ToLowerInvariant());
        }
        return true;
    }

    /// <summary>
    /// Package "bag" gives "ui/bag/bag_fui.bytes". LoadUIAsync and ReleaseUI both build their path
    /// here, so they must keep sharing it.
    /// </summary>
    public static string UiPackagePath(string packageName) => "ui/" + packageName + "/" + packageName + "_fui.bytes";

    /// <summary>Releases a path: a rebuilt template's whole name list, a material's count, or one bundle reference.</summary>
    public bool Release(string assetPath, bool isAsset)
    {
        if (assetRefDic.TryGetValue(assetPath, out var names))
        {
            var remaining = Manager.Release(assetPath);
            // With isAsset true and 2 references left, just the bundle count has dropped and the
            // names stay held. With isAsset false the names are released whatever remains.
            if (isAsset && remaining > 0)
            {
                return true;
            }
            // The loop runs over a copy, because the nested Release calls may change the list they
            // came from.
            foreach (var name in names.ToArray())
            {
                Release(name, false);
            }
            return true;
        }
        if (assetDic.TryGetValue(assetPath, out var record))
        {
            // A count going from 1 to 0 queues the material but does not destroy it, which leaves
            // time for a new user to raise the count again.
            record.refCount--;
            if (record.obj is Material material && EngineObject.IsAlive(material) && record.refCount <= 0)
            {
                waitDestoryAssetList.Add(assetPath);
            }
            return true;
        }
        Manager.Release(assetPath);
        return true;
    }

    public bool Release(KvObject record)
    {
        if (!EngineObject.IsAlive(record.obj))
        {
            return false;
        }
        // Materials are destroyed here, whereas objects of other kinds are left alone. Either way
        // the record goes to the pool.
        if (record.obj is Material)
        {
            EngineObject.DestroyImmediate(record.obj);
        }
        ssobjPool.Push(record);
        return true;
    }

    /// <summary>
    /// No count is lowered here: copies made by LoadGameObjectAsync hold their bundle as owners,
    /// not through a counted reference.
    /// </summary>
    public bool ReleaseGameObject(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return false;
        }
        EngineObject.DestroyImmediate(obj);
        return true;
    }

    public int GetAssetRefCount(string assetPath) => Manager.GetAssetBundleRefCount(assetPath);

    /// <summary>
    /// Answers from the manifest alone, so true does not mean the bundle is loaded. Before a
    /// manifest reader exists the answer is false.
    /// </summary>
    public bool IsResExist(string assetPath) => Manager.depInfoReader?.GetAssetBundleData(assetPath) is not null;

    public bool ForceUnloadAsset(string bundleName)
    {
        Manager.RemoveBundle(bundleName);
        return true;
    }

    /// <summary>Destroys materials whose count stayed at 0 and whose bundle is gone; a material used again is kept.</summary>
    public void CheckAwaitDestoryAsset()
    {
        // Runs from the end so that RemoveAt moves just the entries already visited; going forward
        // would skip the entry after each removal.
        for (var i = waitDestoryAssetList.Count - 1; i >= 0; i--)
        {
            var key = waitDestoryAssetList[i];
            if (!assetDic.TryGetValue(key, out var record))
            {
                continue;
            }
            if (record.refCount >= 1)
            {
                waitDestoryAssetList.RemoveAt(i);
                continue;
            }
            var bundle = Manager.GetAssetBundleInfo(key);
            // While the bundle is still loaded the key stays in the list and is tested again on
            // the next call.
            if (bundle is null || bundle.isReleased)
            {
                waitDestoryAssetList.RemoveAt(i);
                assetDic.Remove(key);
                if (record.obj != null)
                {
                    EngineObject.DestroyImmediate(record.obj);
                }
            }
        }
    }

    /// <summary>
    /// Logs a callback's exception and goes on. If it got through in CompleteResource, the catch
    /// there would fail a task whose load had succeeded.
    /// </summary>
    private static void Call<T>(Action<T>? callback, T value)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }

    /// <summary>
    /// Guards the indexed load in the same way. That load has no catch of its own, so an exception
    /// from the callback would skip TrySetResult and leave the caller's task unfinished.
    /// </summary>
    private static void Call<T>(Action<T?, int, int>? callback, T? value, int index, int startIndex)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(value, index, startIndex);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }
}
