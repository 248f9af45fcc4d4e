namespace Kelvarn;

/// <summary>
/// What the resource layer needs of the on-demand downloader. A finished bundle download calls
/// <see cref="AssetBundleManager.RemovePathInServerLoadSet"/>; a download that failed for good calls
/// <see cref="AssetBundleManager.ServerLoadFailed"/>.
/// </summary>
public interface IBundleDownloader
{
    /// <summary>On-demand bundle downloads in flight.</summary>
    int coCount { get; }

    void DownloadServerAB(AssetBundleData fileInfo);

    /// <summary>The same for a script package, not counted in <see cref="coCount"/>.</summary>
    void DownloadLuaPackage(AssetBundleData fileInfo);

    bool GetFileIsDowning(string name);
}
