/*
 * Answers resource requests by searching the bundles that are already open, so the demo must open
 * them before anything is asked for here. Asset and prefab requests go through one lookup by full
 * name, while config tables are found by bundle name instead. The task-returning loads that are
 * supported do their work on the calling thread, run the callback first and then return a finished
 * task. A miss gives null rather than an exception; operations the demo has no support for throw
 * NotSupportedException.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// The entity demo's resource loader and table source: assets from the package bundles the demo opened ("Assets/Res/"
/// + path), instances made from their templates, and the tables of the "config" bundle. The demo runs without the
/// start-up chain that sets up the real loader.
/// </summary>
internal sealed class DemoBundleLoader : ResLoaderInterface, IConfigTableSource
{
    private const string Root = "Assets/Res/";

    /// <summary>
    /// Counts successful asynchronous loads, not living objects: releasing an object does not lower
    /// it, and a direct LoadGameObject call does not raise it.
    /// </summary>
    public int Instances { get; private set; }

    private static T? Find<T>(string path) where T : EngineObject
    {
        var name = Root + path;
        // The first open bundle holding the name wins. If its asset cannot be loaded as T, later
        // bundles are not tried.
        var bundle = Bundle.AllOpen.FirstOrDefault(b => b.Contains(name));
        return bundle == null ? null : bundle.Load<T>(name);
    }

    /// <summary>
    /// The priority is ignored, and the callback also runs on a miss, with null.
    /// </summary>
    public Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback, int prority) where T : EngineObject
    {
        var asset = Find<T>(path);
        callback?.Invoke(asset);
        return Task.FromResult(asset);
    }

    public T? LoadResource<T>(string path) where T : EngineObject => Find<T>(path);

    public Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback, int prority)
    {
        var go = LoadGameObject(path);
        if (go != null)
        {
            Instances++;
        }
        callback?.Invoke(go);
        return Task.FromResult(go);
    }

    public bool ReleaseGameObject(GameObject? obj)
    {
        EngineObject.Destroy(obj);
        return true;
    }

    /// <summary>
    /// Nothing is unloaded or counted here; the bundles stay open.
    /// </summary>
    public bool Release(string assetPath, bool isAsset) => true;

    public Shader? LoaderShader(string shaderPath) => Shader.Find(Kelvarn.Com.ShaderFamilies.ShaderName(shaderPath));

    public Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback)
    {
        // Only the label is lowercased, so "Config" matches a bundle named "config.bundle" but not
        // "Config.bundle".
        var bundle = Bundle.AllOpen.FirstOrDefault(b => Path.GetFileNameWithoutExtension(b.Name) == labelValue.ToLowerInvariant());
        EngineLog.Log("demo-entity: tables of " + labelValue + " from " + (bundle == null ? "nowhere (" + string.Join(",", Bundle.AllOpen.Select(b => b.Name).Take(5)) + ")" : bundle.Name));
        // Null means no bundle matched; a bundle without text assets gives an empty list.
        IList<ConfigTextAsset>? tables = bundle?.LoadAll<TextAsset>().Select(t => new ConfigTextAsset(t.Name, t.Bytes)).ToList();
        callback?.Invoke(tables);
        return Task.FromResult(tables);
    }

    public Task<ConfigTextAsset?> LoadTextAssetAsync(string path) => Task.FromResult<ConfigTextAsset?>(null);

    public Task<GameObject?> LoadGameObjectAsync(string assetName, Vector3 position, Quaternion rotation, Transform? parent) => throw new NotSupportedException();
    public GameObject? LoadGameObject(string path)
    {
        var template = Find<GameObject>(path);
        return template == null ? null : EngineObject.Instantiate(template);
    }
    /// <summary>
    /// Implemented explicitly, so only calls through ResLoaderInterface throw; the public overload
    /// with ConfigTextAsset does the table loading.
    /// </summary>
    Task<List<TextAsset?>?> ResLoaderInterface.LoadTextAssetsAsync(string labelValue, Action<List<TextAsset?>?>? callback) => throw new NotSupportedException();
    public List<TextAsset?> LoadTextAssets(string labelValue) => throw new NotSupportedException();
    public Sprite? LoadSubSprite(string path, string subName) => throw new NotSupportedException();
    public Task<Sprite?> LoadSubSpriteAsync(string path, string subName, Action<Sprite?>? callback) => throw new NotSupportedException();
    public Task<Sprite[]?> LoadTextureSprites(string path, Action<Sprite[]?>? callback) => throw new NotSupportedException();
    public void SaveLoadErrorRes()
    {
    }
    public Task<ShaderVariantCollection?> LoadShaderVariantCollectionAsync() => throw new NotSupportedException();
    public void LoadShaderVariantCollectionAsync(Action<ShaderVariantCollection?> completeCallback) => throw new NotSupportedException();
    public void LoadSceneAsync(string assetPath, LoadSceneMode loadSceneMode) => throw new NotSupportedException();
    public void InitResLoader(bool isFull, Action? completeCallback) => throw new NotSupportedException();
    public Task<string?> PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload) => throw new NotSupportedException();
    public Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback) => throw new NotSupportedException();
    /// <summary>
    /// Tests by loading the asset, as any EngineObject type, so a check costs a load.
    /// </summary>
    public bool IsResExist(string assetPath) => Find<EngineObject>(assetPath) != null;
    public bool ForceUnloadAsset(string bundleName) => false;
    public void CheckAwaitDestoryAsset()
    {
    }
}
