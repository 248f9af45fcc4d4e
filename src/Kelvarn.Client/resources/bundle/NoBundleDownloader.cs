namespace Kelvarn;

/// <summary>
/// The downloader the resource layer uses before the shell hands it the real one (and in runs of the resource
/// layer alone): every download fails at once, so no load waits for a transfer that never starts.
/// </summary>
internal sealed class NoBundleDownloader : IBundleDownloader
{
    public int coCount => 0;

    public void DownloadServerAB(AssetBundleData fileInfo)
    {
        LogHelper.Error("no downloader for " + fileInfo.name);
        if (fileInfo.name is { } name && AssetBundleManager.Exists)
        {
            AssetBundleManager.Instance.ServerLoadFailed(name);
        }
    }

    public void DownloadLuaPackage(AssetBundleData fileInfo) => DownloadServerAB(fileInfo);

    public bool GetFileIsDowning(string name) => false;
}
