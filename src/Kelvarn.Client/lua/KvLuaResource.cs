namespace Kelvarn;

/// <summary>
/// Download status and bundle clean-up for the scripts. The downloader, the version manager's missing list and
/// the bundle manifest are not reachable from here yet, so the status reads as nothing to download.
/// </summary>
public static class KvLuaResource
{
    public static int GetMissingFilesCount() => 0;

    public static long GetMissingABsDownloadSize() => 0;

    public static void DownloadMissingFiles()
    {
    }

    public static bool IsDownloading() => false;

    public static void StopDownload()
    {
    }

    public static long GetDownloadedInfo(out long toDownload, out double speed)
    {
        toDownload = 0;
        speed = 0;
        return 0;
    }

    public static void DeleteABsExceptEssential()
    {
    }

    public static long GetAbListDownloadedInfo(out long toDownload, out double speed)
    {
        toDownload = 0;
        speed = 0;
        return 0;
    }

    public static long DownLoadAbList(object? table) => 0;
}
