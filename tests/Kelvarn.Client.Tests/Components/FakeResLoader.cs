/*
 * Serves resource requests from a dictionary of assets that tests fill with Add, so component
 * tests need no files or bundles. Instance loads are logged and then answered on the spot with a
 * fresh copy, or queued when the path is held, until the one-argument Release completes them.
 * Resource loads return the stored asset itself and ignore holds. Releases are logged so that
 * tests can check what was given back. Many of the other loads throw NotSupportedException, so a
 * test that strays into one fails loudly.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// A resource loader over in-memory templates and assets. Instances complete at once unless the path is held,
/// then when the test releases it; every request and release is counted.
/// </summary>
internal sealed class FakeResLoader : ResLoaderInterface
{
    private readonly Dictionary<string, EngineObject> mAssets = new(StringComparer.Ordinal);
    private readonly HashSet<string> mHeld = new(StringComparer.Ordinal);
    /// <summary>
    /// Each held load keeps its own task and callback, in order of request, so several loads of one
    /// path are completed separately.
    /// </summary>
    private readonly List<(string Path, TaskCompletionSource<GameObject?> Done, Action<GameObject?>? Callback)> mPending = new();

    public List<string> InstanceLoads { get; } = new();

    public List<(string Path, int Priority)> Priorities { get; } = new();

    public List<GameObject> Released { get; } = new();

    public List<string> ReleasedPaths { get; } = new();

    public void Add(string path, EngineObject asset) => mAssets[path] = asset;

    /// <summary>
    /// Affects instance loads made from now on; a load that has already completed is not touched.
    /// </summary>
    public void Hold(string path) => mHeld.Add(path);

    /// <summary>Completes the held loads of the path, oldest first.</summary>
    public void Release(string path)
    {
        // Lifted before the callbacks run, so a callback that loads the same path again is
        // answered at once and not queued.
        mHeld.Remove(path);
        // ToList takes a copy, because the loop removes entries from mPending and a callback may
        // add new ones.
        foreach (var pending in mPending.Where(p => p.Path == path).ToList())
        {
            mPending.Remove(pending);
            // The copy is made at release time, so an asset added or replaced while the load was
            // held is the one delivered.
            var go = Instance(path);
            pending.Callback?.Invoke(go);
            // The callback runs before the task completes, the same order as for a load that is
            // not held.
            pending.Done.TrySetResult(go);
        }
    }

    /// <summary>
    /// An unknown path, or an asset that is not a GameObject, gives null, which is how a test plays
    /// a failed load.
    /// </summary>
    private GameObject? Instance(string path) =>
        mAssets.TryGetValue(path, out var asset) && asset is GameObject template ? EngineObject.Instantiate(template) : null;

    public Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback, int prority)
    {
        // Logged before the hold is checked, so held and failed loads count as requests too.
        InstanceLoads.Add(path);
        Priorities.Add((path, prority));
        var done = new TaskCompletionSource<GameObject?>();
        if (mHeld.Contains(path))
        {
            mPending.Add((path, done, callback));
            return done.Task;
        }
        var go = Instance(path);
        callback?.Invoke(go);
        done.SetResult(go);
        return done.Task;
    }

    public Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback, int prority) where T : EngineObject
    {
        // The cast gives null when the asset is of another type, so a wrong type looks the same as
        // a missing path. These loads are not logged in InstanceLoads.
        var asset = mAssets.TryGetValue(path, out var found) ? found as T : null;
        callback?.Invoke(asset);
        return Task.FromResult(asset);
    }

    public T? LoadResource<T>(string path) where T : EngineObject => mAssets.TryGetValue(path, out var found) ? found as T : null;

    /// <summary>
    /// Only logs the path and reports success, even for a path never added. The asset stays in the
    /// dictionary and can be loaded again.
    /// </summary>
    public bool Release(string assetPath, bool isAsset)
    {
        ReleasedPaths.Add(assetPath);
        return true;
    }

    /// <summary>
    /// Null is accepted with success but not logged, so Released lists only real objects, in the
    /// order they came back.
    /// </summary>
    public bool ReleaseGameObject(GameObject? obj)
    {
        if (obj != null)
        {
            Released.Add(obj);
            EngineObject.Destroy(obj);
        }
        return true;
    }

    public Shader? LoaderShader(string shaderPath) => null;

    /// <summary>
    /// The exception is thrown by the call itself and not carried by the returned task, so it
    /// surfaces even when the caller does not await.
    /// </summary>
    public Task<GameObject?> LoadGameObjectAsync(string assetName, Vector3 position, Quaternion rotation, Transform? parent) => throw new NotSupportedException();
    public GameObject? LoadGameObject(string path) => throw new NotSupportedException();
    public Task<List<TextAsset?>?> LoadTextAssetsAsync(string labelValue, Action<List<TextAsset?>?>? callback) => throw new NotSupportedException();
    public List<TextAsset?> LoadTextAssets(string labelValue) => throw new NotSupportedException();
    public Sprite? LoadSubSprite(string path, string subName) => throw new NotSupportedException();
    public Task<Sprite?> LoadSubSpriteAsync(string path, string subName, Action<Sprite?>? callback) => throw new NotSupportedException();
    public Task<Sprite[]?> LoadTextureSprites(string path, Action<Sprite[]?>? callback) => throw new NotSupportedException();
    public void SaveLoadErrorRes() { }
    public Task<ShaderVariantCollection?> LoadShaderVariantCollectionAsync() => throw new NotSupportedException();
    public void LoadShaderVariantCollectionAsync(Action<ShaderVariantCollection?> completeCallback) => throw new NotSupportedException();
    public void LoadSceneAsync(string assetPath, LoadSceneMode loadSceneMode) => throw new NotSupportedException();
    public void InitResLoader(bool isFull, Action? completeCallback) => throw new NotSupportedException();
    public Task<string?> PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload) => throw new NotSupportedException();
    public Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback) => throw new NotSupportedException();
    /// <summary>
    /// True for added paths, including held ones, whatever the type of the asset.
    /// </summary>
    public bool IsResExist(string assetPath) => mAssets.ContainsKey(assetPath);
    public bool ForceUnloadAsset(string bundleName) => false;
    public void CheckAwaitDestoryAsset() { }
}
