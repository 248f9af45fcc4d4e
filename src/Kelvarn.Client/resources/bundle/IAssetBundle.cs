namespace Kelvarn;

/// <summary>An asset bundle opened by the engine, as the resource layer uses it. Callbacks run on the main thread.</summary>
public interface IAssetBundle
{
    /// <summary>Asset names in stored order; the first is the main object.</summary>
    string[] GetAllAssetNames();

    /// <summary>The asset of that name when it is of <paramref name="type"/>; null when there is none.</summary>
    object? LoadAsset(string name, System.Type type);

    void LoadAssetAsync(string name, System.Type type, Action<object?> done);

    /// <summary>Every asset, paired by position with <see cref="GetAllAssetNames"/>.</summary>
    object?[] LoadAllAssets();

    void LoadAllAssetsAsync(Action<object?[]> done);

    void Unload(bool unloadAllLoadedObjects);
}
