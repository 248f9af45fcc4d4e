using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The one way the client asks for assets by path; forwards to the installed loader.</summary>
public static class ResourceHelper
{
    public static ResLoaderInterface? resLoader;

    internal static ResLoaderInterface Loader => resLoader ?? throw new InvalidOperationException("ResourceHelper.Init has not run");

    public static void Init() => resLoader = new AssetBundleResLoader();

    public static Task<T?> LoadResourceAsync<T>(string path, Action<T?>? callback = null, int prority = 0) where T : EngineObject =>
        Loader.LoadResourceAsync(path, callback, prority);

    public static T? LoadResource<T>(string path) where T : EngineObject => Loader.LoadResource<T>(path);

    public static bool Release(string assetPath, bool isAsset = true) => Loader.Release(assetPath, isAsset);

    /// <summary>Releases a scene's bundle under the path it was loaded with; the loading scene always stays.</summary>
    public static bool ReleaseScene(string sceneName)
    {
        if (sceneName.Contains("loading", StringComparison.Ordinal))
        {
            return false;
        }
        return Release(ScenePath(sceneName), false);
    }

    /// <summary>"Worlds/{name}" for a name holding "World", else "Levels/{name}", with the scene-file extension.</summary>
    public static string ScenePath(string sceneName) =>
        (sceneName.Contains("World", StringComparison.Ordinal) ? "Worlds/" : "Levels/") + sceneName + ResLoaderMgr.SCENE_EXTENSION;

    public static bool ReleaseGameObject(GameObject? obj) => Loader.ReleaseGameObject(obj);

    /// <summary>Releases an instance through the loader; destroys it when no loader is installed.</summary>
    public static void ReleaseInstance(GameObject obj)
    {
        if (resLoader != null)
        {
            resLoader.ReleaseGameObject(obj);
        }
        else
        {
            EngineObject.Destroy(obj);
        }
    }

    public static Task<GameObject?> LoadGameObjectAsync(string path, Action<GameObject?>? callback = null, int prority = 0) =>
        Loader.LoadGameObjectAsync(path, callback, prority);

    public static GameObject? LoadGameObject(string path) => Loader.LoadGameObject(path);

    /// <summary>The text of a text asset, or the empty string.</summary>
    public static async Task<string> LoadTxtAsync(string sPath)
    {
        var asset = await LoadResourceAsync<TextAsset>(sPath, null, 0);
        return asset == null ? string.Empty : asset.Text;
    }

    public static string LoadTxt(string sPath) => EngineObject.Alive(LoadResource<TextAsset>(sPath))?.Text ?? string.Empty;

    /// <summary>The texts of a label's text assets by asset name, in bundle order; null when the label did not load.</summary>
    public static async Task<List<KeyValuePair<string, string>>?> LoadLabelTextsAsync(string label)
    {
        var assets = await Loader.LoadTextAssetsAsync(label, null);
        if (assets is null)
        {
            return null;
        }
        var texts = new List<KeyValuePair<string, string>>(assets.Count);
        foreach (var asset in assets)
        {
            if (asset != null)
            {
                texts.Add(new(asset.Name, asset.Text));
            }
        }
        return texts;
    }

    /// <summary>The named sprite of the sprite sheet at the path, with its rectangle, border and texture; null when missing.</summary>
    public static Task<Sprite?> LoadSubSpriteAsync(string path, string subName) => Loader.LoadSubSpriteAsync(path, subName, null);

    public static Task<Sprite[]?> LoadTextureSprites(string labelOrPath) => Loader.LoadTextureSprites(labelOrPath, null);

    public static void SaveLoadErrorRes() => resLoader?.SaveLoadErrorRes();

    public static Task PreLoadCacheAsync(string path, Action<string>? callback = null, bool isUIPreload = false) =>
        Loader.PreLoadCacheAsync(path, callback, isUIPreload);

    public static Task<GameObject?> LoadGoNoInstanceAsync(string path, Action<GameObject?>? callback = null) =>
        Loader.LoadGoNoInstanceAsync(path, callback);
}
