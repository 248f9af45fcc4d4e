using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The resource loader behind <see cref="ResourceHelper"/>. Asynchronous loads complete a task and call an
/// optional callback with the same result; a missing asset is null, never an error.
/// </summary>
public interface ResLoaderInterface
{
    Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback, int prority) where T : EngineObject;

    /// <summary>The asset when its bundle is already loaded; null otherwise.</summary>
    T? LoadResource<T>(string path) where T : EngineObject;

    Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback, int prority);

    Task<GameObject?> LoadGameObjectAsync(string assetName, Vector3 position, Quaternion rotation, Transform? parent);

    GameObject? LoadGameObject(string path);

    bool Release(string assetPath, bool isAsset);

    bool ReleaseGameObject(GameObject? obj);

    Task<List<TextAsset?>?> LoadTextAssetsAsync(string labelValue, Action<List<TextAsset?>?>? callback);

    List<TextAsset?> LoadTextAssets(string labelValue);

    Sprite? LoadSubSprite(string path, string subName);

    Task<Sprite?> LoadSubSpriteAsync(string path, string subName, Action<Sprite?>? callback);

    Task<Sprite[]?> LoadTextureSprites(string path, Action<Sprite[]?>? callback);

    void SaveLoadErrorRes();

    Task<ShaderVariantCollection?> LoadShaderVariantCollectionAsync();

    void LoadShaderVariantCollectionAsync(Action<ShaderVariantCollection?> completeCallback);

    void LoadSceneAsync(string assetPath, LoadSceneMode loadSceneMode);

    void InitResLoader(bool isFull, Action? completeCallback);

    Shader? LoaderShader(string shaderPath);

    Task<string?> PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload);

    Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback);

    /// <summary>Whether the manifest lists the path itself, without key conversion.</summary>
    bool IsResExist(string assetPath);

    bool ForceUnloadAsset(string bundleName);

    /// <summary>Destroys rebuilt materials whose references have ended.</summary>
    void CheckAwaitDestoryAsset();
}
