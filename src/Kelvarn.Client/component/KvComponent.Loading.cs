/*
 * Fetches assets and object instances for a component and hands instances back. Instance requests
 * meet in InstanceOf, which asks the scene's pool before the loader, while plain assets go
 * straight to the loader. A path that fails IsLoadable is logged and ends as an already completed
 * task with a null result, so callers must check for null. Callbacks may run before the call
 * returns.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>Asset loads of a component: instances come from the scene's object pool first, else the resource loader.</summary>
public partial class KvComponent
{
    private static readonly Task<GameObject?> sNoObject = Task.FromResult<GameObject?>(null);

    public virtual Task<GameObject?> LoadGoInstance(string path, int prority, Action<GameObject?>? callback) =>
        InstanceOf(path, callback, prority);

    /// <summary>
    /// With a pool, the object is cached under its path, the same key InstanceOf asks for later, so
    /// pass the path it was loaded with; a null object is handed on too. Without a pool the
    /// instance is released, and null is skipped.
    /// </summary>
    public virtual void DestroyObj(string path, GameObject? go)
    {
        var pool = ScenePool.hub;
        if (pool != null)
        {
            pool.CacheGO(path, go);
        }
        else if (go != null)
        {
            ResourceHelper.ReleaseInstance(go);
        }
    }

    public virtual Task<GameObject?> LoadGo(string path, int prority, Action<GameObject?>? callback) =>
        IsLoadable(path) ? ResourceHelper.LoadResourceAsync(path, callback, prority) : Missing(callback);

    public virtual Task<Material?> LoadMaterial(string path) => LoadAsset<Material>(path);

    /// <summary>
    /// The task is dropped here, so the callback is the only way to receive the object.
    /// </summary>
    public virtual void LoadGoInstance(string path, Action<GameObject?>? callback, int prority) => _ = InstanceOf(path, callback, prority);

    public virtual Task<GameObject?> LoadGoInstanceAsync(string path, Action<GameObject?>? callback, int prority) =>
        InstanceOf(path, callback, prority);

    public virtual Task<Shader?> LoadShader(string path) => LoadAsset<Shader>(path);

    public virtual Task<AudioClip?> LoadAudio(string path) => LoadAsset<AudioClip>(path);

    public virtual Task<AnimationClip?> LoadAnimationClip(string path, Action<AnimationClip?>? callback) =>
        IsLoadable(path) ? ResourceHelper.LoadResourceAsync(path, callback, 0) : MissingAsset(callback);

    /// <summary>A cache hit completes at once and runs the callback inside the call.</summary>
    private static Task<GameObject?> InstanceOf(string path, Action<GameObject?>? callback, int prority)
    {
        var cached = ScenePool.hub?.GetGO(path, 0);
        if (cached != null)
        {
            callback?.Invoke(cached);
            return Task.FromResult<GameObject?>(cached);
        }
        // Reached only on a pool miss, so a hit neither checks the path nor calls the loader.
        return IsLoadable(path) ? ResourceHelper.LoadGameObjectAsync(path, callback, prority) : Missing(callback);
    }

    private static Task<T?> LoadAsset<T>(string path) where T : EngineObject =>
        IsLoadable(path) ? ResourceHelper.LoadResourceAsync<T>(path, null, 0) : Task.FromResult<T?>(null);

    // Paths come from configuration tables: only relative asset paths inside the content reach the loader.
    private static bool IsLoadable(string path)
    {
        if (ManifestNames.IsSafe(path))
        {
            return true;
        }
        LogHelper.Error("component asset path rejected: " + path);
        return false;
    }

    /// <summary>
    /// Runs the callback with null inside the call, so a caller that waits on the callback alone
    /// still gets an answer.
    /// </summary>
    private static Task<GameObject?> Missing(Action<GameObject?>? callback)
    {
        callback?.Invoke(null);
        return sNoObject;
    }

    private static Task<AnimationClip?> MissingAsset(Action<AnimationClip?>? callback)
    {
        callback?.Invoke(null);
        return Task.FromResult<AnimationClip?>(null);
    }
}
