using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Download status and bundle clean-up for the scripts. The downloader and the version manager's missing list are
/// not reachable from here yet, so the status reads as nothing to download.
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
