using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The engine's open bundle behind the loaders' view of it.</summary>
internal sealed class EngineBundle : IAssetBundle
{
    private readonly Bundle mBundle;

    public EngineBundle(Bundle bundle)
    {
        mBundle = bundle;
    }

    public string[] GetAllAssetNames() => mBundle.AssetNames;

    public object? LoadAsset(string name, System.Type type) => mBundle.Load(name, ToEngineType(type));

    public void LoadAssetAsync(string name, System.Type type, Action<object?> done)
    {
        var request = mBundle.LoadAsync(name, ToEngineType(type));
        request.Completed += _ => done(request.Asset);
    }

    public object?[] LoadAllAssets() => mBundle.LoadAll();

    public void LoadAllAssetsAsync(Action<object?[]> done)
    {
        var request = mBundle.LoadAllAsync();
        request.Completed += _ => done(request.AllAssets);
    }

    public void Unload(bool unloadAllLoadedObjects) => mBundle.Unload(unloadAllLoadedObjects);

    // Asks for "anything" come as object; the engine hands out only its own objects.
    private static System.Type ToEngineType(System.Type type) => typeof(EngineObject).IsAssignableFrom(type) ? type : typeof(EngineObject);
}
