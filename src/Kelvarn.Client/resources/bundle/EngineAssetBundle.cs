/*
 * Passes the resource layer's calls straight to an engine bundle and turns request completion into
 * plain callbacks.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>An engine bundle as the resource layer uses it. Each asset name stands for its main object.</summary>
public sealed class EngineAssetBundle : IAssetBundle
{
    public EngineAssetBundle(Bundle bundle)
    {
        Bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
    }

    public Bundle Bundle { get; }

    public string[] GetAllAssetNames() => Bundle.AssetNames;

    public object? LoadAsset(string name, Type type) => Bundle.Load(name, type);

    public void LoadAssetAsync(string name, Type type, Action<object?> done)
    {
        var request = Bundle.LoadAsync(name, type);
        request.Completed += _ => done(request.Asset);
    }

    /// <summary>
    /// Loads name by name, which keeps each asset at the same position as its name, as callers that
    /// pair the two arrays need.
    /// </summary>
    public object?[] LoadAllAssets() => Bundle.AssetNames.Select(n => (object?)Bundle.Load(n)).ToArray();

    public void LoadAllAssetsAsync(Action<object?[]> done)
    {
        var request = Bundle.LoadAllAsync();
        // The request only signals that loading is done; the array is rebuilt by name to keep that
        // pairing.
        request.Completed += _ => done(LoadAllAssets());
    }

    public void Unload(bool unloadAllLoadedObjects) => Bundle.Unload(unloadAllLoadedObjects);
}
