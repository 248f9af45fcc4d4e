namespace Kelvarn;

/// <summary>Gets the loaded bundle's record, or null when the bundle did not load.</summary>
public delegate void LoadAssetCompleteHandler(AssetBundleInfo? info);

public delegate void LoaderCompleteHandler(AssetBundleLoader loader);

public delegate void LoadProgressHandler(AssetBundleLoadProgress progress);
