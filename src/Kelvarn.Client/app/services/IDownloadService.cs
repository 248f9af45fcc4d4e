namespace Kelvarn.Game;

/// <summary>What the shell needs of the resource downloader until it exists.</summary>
public interface IDownloadService
{
    bool mIsAutoUpdate { get; set; }

    void StopAllDownload();
}
