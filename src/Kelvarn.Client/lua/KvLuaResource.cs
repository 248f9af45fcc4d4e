using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Download status and bundle clean-up for the scripts. The status reads the version manager's missing lists and the
/// downloader's totals; before those managers exist it reads as nothing to download.
/// </summary>
public static class KvLuaResource
{
    public static int GetMissingFilesCount()
    {
        var versions = GlobalContext.verMgr;
        return versions != null ? versions.GetMissingABsCount() : 0;
    }

    public static long GetMissingABsDownloadSize()
    {
        var downloads = GlobalContext.downloadMgr;
        return downloads != null ? downloads.GetDownloadSize() : 0;
    }

    /// <summary>Does nothing: the scripts start the background download through the helper's member of that name.</summary>
    public static void DownloadMissingFiles()
    {
    }

    public static bool IsDownloading()
    {
        var downloads = GlobalContext.downloadMgr;
        return downloads != null && downloads.GetIsDownloadingMissABS();
    }

    public static void StopDownload()
    {
        var downloads = GlobalContext.downloadMgr;
        if (downloads != null)
        {
            downloads.StopAllDownload();
        }
    }

    /// <summary>Bytes downloaded; the bytes to download and the speed in bytes per second come out beside it.</summary>
    public static long GetDownloadedInfo(out long toDownload, out double speed)
    {
        var downloads = GlobalContext.downloadMgr;
        if (downloads == null)
        {
            toDownload = 0;
            speed = 0;
            return 0;
        }
        toDownload = downloads.GetDownloadSize();
        speed = downloads.GetDownloadSpeed();
        return downloads.GetDownloadedSize();
    }

    private static readonly string[] s_keep = { "config_ingame", "config_init", "lua_ingame", "lua_init" };

    /// <summary>Deletes the downloaded bundles that are neither essential, core nor script packages.</summary>
    public static void DeleteABsExceptEssential()
    {
        var reader = AssetBundleManager.Exists ? AssetBundleManager.Instance.depInfoReader : null;
        var folder = BundleFolders.sdAbPath;
        if (reader is null || folder.Length == 0)
        {
            return;
        }
        var root = Path.GetFullPath(folder).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        foreach (var entry in reader.infoMap.Values)
        {
            if (entry.isEss() || entry.isCore() || s_keep.Contains(entry.key) || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }
            var path = CommonHelper.PathCombine(folder, entry.name);
            // A manifest name must not reach outside the bundle folder.
            if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
            {
                LogHelper.Warning("bundle name outside the bundle folder skipped: " + entry.name);
                continue;
            }
            if (File.Exists(path))
            {
                File.Delete(path);
                LogHelper.Info("delete File name is ----" + path);
            }
        }
    }

    public static long GetAbListDownloadedInfo(out long toDownload, out double speed)
    {
        toDownload = 0;
        speed = 0;
        return 0;
    }

    public static long DownLoadAbList(object? table) => 0;
}
