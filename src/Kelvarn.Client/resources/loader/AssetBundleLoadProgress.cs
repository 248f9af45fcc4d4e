namespace Kelvarn;

/// <summary>Progress of the current load batch.</summary>
public sealed class AssetBundleLoadProgress
{
    public float percent;

    /// <summary>Loaders started in the batch so far.</summary>
    public int total;

    public int complete;

    /// <summary>The loader that finished last.</summary>
    public AssetBundleLoader? loader;
}
