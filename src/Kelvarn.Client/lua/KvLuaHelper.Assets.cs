using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// Asset loading and release for the scripts. The typed asynchronous loads take a callback id; <see cref="ClearAction"/>
/// cancels every callback still pending, while the loads themselves run to their end.
/// </summary>
public static partial class KvLuaHelper
{
    private static long callbackId;
    private static readonly Dictionary<long, bool> actionDic = new();

    /// <summary>A new callback id, registered as wanting its callback; the first is 1.</summary>
    internal static long CallbackId
    {
        get
        {
            long id = ++callbackId;
            actionDic[id] = true;
            return id;
        }
    }

    internal static long LastCallbackId => callbackId;

    /// <summary>Ids whose callbacks are still wanted.</summary>
    internal static int PendingCallbacks => actionDic.Count;

    public static void ClearAction() => actionDic.Clear();

    public static GameObject? LoadGameObject(string path) => ResourceHelper.LoadGameObject(path);

    public static Task LoadGameObjectAsync(string path, Action<GameObject?>? callback) =>
        LoadRoutine(path, () => ResourceHelper.LoadGameObjectAsync(path, null, 0), callback);

    /// <summary>The template itself, not an instance.</summary>
    public static GameObject? LoadPrefab(string path) => ResourceHelper.LoadResource<GameObject>(path);

    public static Task LoadPrefabAsync(string path, Action<GameObject?>? callback) => LoadTyped(path, callback);

    public static AudioClip? LoadClip(string path) => ResourceHelper.LoadResource<AudioClip>(path);

    public static Task LoadClipAsync(string path, Action<AudioClip?>? callback) => LoadTyped(path, callback);

    public static Sprite? LoadSprite(string path) => null;

    public static Task LoadSpriteAsync(string path, Action<Sprite?>? callback) => LoadTyped(path, callback);

    public static Material? LoadMaterial(string path) => ResourceHelper.LoadResource<Material>(path);

    public static Task LoadMaterialAsync(string path, Action<Material?>? callback) => LoadTyped(path, callback);

    public static Texture? LoadTexture(string path) => ResourceHelper.LoadResource<Texture>(path);

    public static Task LoadTextureAsync(string path, Action<Texture?>? callback) => LoadTyped(path, callback);

    public static TextAsset? LoadTextAsset(string path) => ResourceHelper.LoadResource<TextAsset>(path);

    public static Task LoadTextAssetAsync(string path, Action<TextAsset?>? callback) => LoadTyped(path, callback);

    /// <summary>A FlexBuffers text asset as JSON text; nil when there is no such asset.</summary>
    public static string? LoadLoadDynamicConfig(string path)
    {
        var asset = EngineObject.Alive(ResourceHelper.LoadResource<TextAsset>(path));
        return asset == null ? null : FlxValue.FromBytes(asset.Bytes).ToJson;
    }

    public static Shader? LoadShader(string path) => ResLoaderMgr.Instance.GetShaderAsset(path);

    /// <summary>Registers a found shader with the HUD, then hands it to the function; nothing when there is none.</summary>
    public static void LoadShader(string key, LuaFunctionRef? function)
    {
        var shader = ResLoaderMgr.Instance.GetShaderAsset(key);
        if (shader == null)
        {
            return;
        }
        HudSetting.Instance.RegShader(shader);
        function?.Call(shader);
    }

    public static Shader? GetShaderByName(string name) => ResLoaderMgr.Instance.GetShaderAssetByName(name);

    /// <summary>Synchronous despite its name: the callback runs before this returns, with nil too.</summary>
    public static void LoadShaderAsync(string path, Action<Shader?>? callback) => callback?.Invoke(ResLoaderMgr.Instance.GetShaderAsset(path));

    public static Sprite? LoadSubSprite(string path, string name) => ResourceHelper.Loader.LoadSubSprite(path, name);

    public static Task LoadSubSpriteAsync(string path, string name, Action<Sprite?>? callback) =>
        LoadRoutine(path, () => ResourceHelper.Loader.LoadSubSpriteAsync(path, name, null), callback);

    public static Task LoadTextureSpritesAsync(string path, Action<Sprite[]?>? callback) =>
        LoadRoutine(path, () => ResourceHelper.Loader.LoadTextureSprites(path, null), callback);

    public static List<TextAsset?> LoadTextAssets(string label) => ResourceHelper.Loader.LoadTextAssets(label);

    public static Task LoadTextAssetsAsync(string label, Action<List<TextAsset?>?>? callback) =>
        LoadRoutine(label, () => ResourceHelper.Loader.LoadTextAssetsAsync(label, null), callback);

    /// <summary>Not a load: where the video plays from.</summary>
    public static string LoadVideoClip(string path) => ResLoaderMgr.Instance.LoadVideoClip(path);

    public static Task LoadVideoClipAsync(string path, Action<VideoClip?>? callback) => LoadTyped(path, callback);

    public static bool ReleaseGameObject(GameObject? obj) => obj != null && ResourceHelper.ReleaseGameObject(obj);

    public static bool ReleaseAsset(string path) => ResourceHelper.Release(path, true);

    public static void ForceUnLoadAsset(string bundleName) => ResourceHelper.Loader.ForceUnloadAsset(bundleName);

    public static void PreLoadCacheAsync(string path, Action<string>? callback, bool isUIPreload) =>
        _ = Observe(ResourceHelper.PreLoadCacheAsync(path, callback, isUIPreload), path);

    public static void SetLoadFromStreamingAssetsFirst(bool flag) => ResLoaderMgr.Instance.LoadFromStreamingAssetsFirst = flag;

    public static string? GetConfigText(string? fileName) => GlobalContext.streamcfgManager.GetConfigText(fileName);

    public static void UnloadConfigTextAsset(string? fileName) => GlobalContext.streamcfgManager.UnloadConfigTextAsset(fileName);

    /// <summary>The HUD font of the template at the key (nil when there is none) to the function; not cancelled by <see cref="ClearAction"/>.</summary>
    public static void LoadUIFont(string key, LuaFunctionRef? function) => _ = Observe(LoadUIFontRoutine(key, function), key);

    private static async Task LoadUIFontRoutine(string key, LuaFunctionRef? function)
    {
        var template = EngineObject.Alive(await ResourceHelper.LoadResourceAsync<GameObject>(key, null, 0));
        var font = template == null ? null : EngineObject.Alive(template.GetComponent<UIFont>());
        function?.Call(font);
    }

    /// <summary>The asset at the key when it is a font, else nil, to the function.</summary>
    public static void LoadFont(string key, LuaFunctionRef? function) => _ = Observe(LoadFontRoutine(key, function), key);

    private static async Task LoadFontRoutine(string key, LuaFunctionRef? function)
    {
        var asset = await ResourceHelper.LoadResourceAsync<EngineObject>(key, null, 0);
        function?.Call(EngineObject.Alive(asset as Font));
    }

    /// <summary>
    /// The HUD settings carried by the template at the key go to the HUD first; then the function gets them and
    /// the HUD's fonts (nil settings when the template has none).
    /// </summary>
    public static void LoadHudSetting(string key, LuaFunctionRef? function) => _ = Observe(LoadHudSettingRoutine(key, function), key);

    private static async Task LoadHudSettingRoutine(string key, LuaFunctionRef? function)
    {
        var template = EngineObject.Alive(await ResourceHelper.LoadResourceAsync<GameObject>(key, null, 0));
        var settings = template == null ? null : EngineObject.Alive(template.GetComponent<HudSettingsHolder>())?.Take();
        if (settings != null)
        {
            HudSetting.Instance.InitSettings(settings);
        }
        function?.Call(settings, HudSetting.Instance.HudFonts);
    }

    private static Task LoadTyped<T>(string path, Action<T?>? callback) where T : EngineObject =>
        LoadRoutine(path, () => ResourceHelper.LoadResourceAsync<T>(path, null, 0), callback);

    /// <summary>
    /// The shared load routine. A load that fails calls back once with nil; a callback that fails is logged with
    /// its trace; in every case the id leaves the registry, so none is left behind.
    /// </summary>
    private static async Task LoadRoutine<T>(string path, Func<Task<T?>> start, Action<T?>? callback) where T : class
    {
        long id = CallbackId;
        T? value = null;
        try
        {
            value = await start();
        }
        catch (Exception e)
        {
            LogHelper.Error("load of " + path + " failed: " + e);
        }
        try
        {
            if (actionDic.ContainsKey(id))
            {
                callback?.Invoke(value);
            }
        }
        catch (Exception e)
        {
            LogHelper.Error("load callback of " + path + " failed: " + e);
        }
        finally
        {
            actionDic.Remove(id);
        }
    }

    // Routines without a task of their own: a failure is logged, not lost in a task nobody reads.
    private static async Task Observe(Task routine, string path)
    {
        try
        {
            await routine;
        }
        catch (Exception e)
        {
            LogHelper.Error("script load of " + path + " failed: " + e);
        }
    }
}
