/*
 * Stands in for the resource loader in HUD tests, serving assets from two dictionaries keyed by
 * exact path. The asynchronous loads go through Serve, which counts the request and either
 * completes its task at once or queues the completion until Finish. A test fills the loader with
 * Put or PutSheet, and with Hold on it can change the contents between request and completion.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Hud;

/// <summary>
/// A resource loader of textures, text assets and sprite sheets held in memory. Loads complete when the test
/// says so (<see cref="Hold"/> and <see cref="Finish"/>) or at once; every request is counted by path.
/// </summary>
internal sealed class FakeHudLoader : ResLoaderInterface
{
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> _sheets = new(StringComparer.Ordinal);
    private readonly List<(string Path, Action Complete)> _held = new();

    public Dictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    public List<string> Released { get; } = new();

    /// <summary>While on, loads wait for <see cref="Finish"/>.</summary>
    public bool Hold { get; set; }

    public int Waiting => _held.Count;

    public void Put(string path, EngineObject asset) => _assets[path] = asset;

    /// <summary>
    /// Affects assets stored with Put; sheets stay.
    /// </summary>
    public void Remove(string path) => _assets.Remove(path);

    public void PutSheet(string path, params Sprite[] sprites) => _sheets[path] = sprites;

    /// <summary>Completes every waiting load with what is there now.</summary>
    public void Finish()
    {
        var held = _held.ToArray();
        // The list is copied and cleared before anything completes, because completing a task may
        // run the waiting code right here. If that code loads again while Hold is on, its request
        // joins the emptied list and waits for the next Finish.
        _held.Clear();
        foreach (var (_, complete) in held)
        {
            complete();
        }
    }

    /// <summary>
    /// Counts the request when it is made, but calls get only on completion, so a held load sees
    /// assets put or removed meanwhile. A missing asset still completes, with null, and still
    /// counts.
    /// </summary>
    private Task<T?> Serve<T>(string path, Func<T?> get)
    {
        Requests[path] = Requests.GetValueOrDefault(path) + 1;
        var done = new TaskCompletionSource<T?>(TaskCreationOptions.None);
        if (Hold)
        {
            _held.Add((path, () => done.TrySetResult(get())));
        }
        else
        {
            done.TrySetResult(get());
        }
        return done.Task;
    }

    /// <summary>
    /// The result comes through the task alone: callback is not invoked and prority has no effect.
    /// An asset of another type than T gives null.
    /// </summary>
    public Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback, int prority) where T : EngineObject =>
        Serve(path, () => _assets.GetValueOrDefault(path) as T);

    public Task<Sprite?> LoadSubSpriteAsync(string path, string subName, Action<Sprite?>? callback) =>
        Serve(path, () => _sheets.TryGetValue(path, out var sheet) ? sheet.FirstOrDefault(s => s.Name == subName) : null);

    /// <summary>
    /// Notes the path, repeats included, and reports success for any path. The asset stays
    /// loadable.
    /// </summary>
    public bool Release(string assetPath, bool isAsset)
    {
        Released.Add(assetPath);
        return true;
    }

    /// <summary>
    /// Answers at once even while Hold is on, and leaves Requests untouched.
    /// </summary>
    public T? LoadResource<T>(string path) where T : EngineObject => _assets.GetValueOrDefault(path) as T;

    /// <summary>
    /// These members are not async, so the exception comes straight from the call and not through a
    /// task, and a test that strays here fails at that point.
    /// </summary>
    public Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback, int prority) => throw new NotSupportedException();

    public Task<GameObject?> LoadGameObjectAsync(string assetName, Vector3 position, Quaternion rotation, Transform? parent) => throw new NotSupportedException();

    public GameObject? LoadGameObject(string path) => throw new NotSupportedException();

    public bool ReleaseGameObject(GameObject? obj) => throw new NotSupportedException();

    public Task<List<TextAsset?>?> LoadTextAssetsAsync(string labelValue, Action<List<TextAsset?>?>? callback) => throw new NotSupportedException();

    public List<TextAsset?> LoadTextAssets(string labelValue) => throw new NotSupportedException();

    public Sprite? LoadSubSprite(string path, string subName) => throw new NotSupportedException();

    public Task<Sprite[]?> LoadTextureSprites(string path, Action<Sprite[]?>? callback) => throw new NotSupportedException();

    /// <summary>
    /// Does nothing instead of throwing, so code under test may call it freely.
    /// </summary>
    public void SaveLoadErrorRes()
    {
    }

    public Task<ShaderVariantCollection?> LoadShaderVariantCollectionAsync() => throw new NotSupportedException();

    public void LoadShaderVariantCollectionAsync(Action<ShaderVariantCollection?> completeCallback) => throw new NotSupportedException();

    public void LoadSceneAsync(string assetPath, LoadSceneMode loadSceneMode) => throw new NotSupportedException();

    public void InitResLoader(bool isFull, Action? completeCallback) => throw new NotSupportedException();

    public Shader? LoaderShader(string shaderPath) => _assets.GetValueOrDefault(shaderPath) as Shader;

    public Task<string?> PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload) => throw new NotSupportedException();

    public Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback) => throw new NotSupportedException();

    public bool IsResExist(string assetPath) => _assets.ContainsKey(assetPath) || _sheets.ContainsKey(assetPath);

    public bool ForceUnloadAsset(string bundleName) => throw new NotSupportedException();

    public void CheckAwaitDestoryAsset()
    {
    }
}
