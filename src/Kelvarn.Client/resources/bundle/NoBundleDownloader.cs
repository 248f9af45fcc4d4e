namespace Kelvarn;

/// <summary>Stand-in until the on-demand downloader exists: every download fails at once.</summary>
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
