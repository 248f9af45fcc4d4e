using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// The downloader's worker-thread mode over the files the newest content version adds to the package, from the local content server into
/// a fresh persistent-data folder (its own download folder and record), removed afterwards: progress lines, then
/// "thread download: N files, B bytes, M verified, E errors". Exit 0 only when every file arrived and verified.
/// </summary>
internal static class ThreadDownloadRun
{
    public const int Threads = 2;

    /// <summary>
    /// A failed file is given up at once: the thread mode puts a failed file back on the main transfer's queue,
    /// which this run does not drain, so a retry would only wait out the run.
    /// </summary>
    public const int Retries = 0;

    /// <param name="content">Built sample content (its package and content-server root); the one beside the program when null.</param>
    public static int Run(bool corrupt, float seconds, string? content = null, TextWriter? output = null)
    {
        var console = output ?? Console.Out;
        var contentRoot = content ?? LocalContent.Root;
        var root = Path.Combine(contentRoot, "server");
        var package = Path.Combine(contentRoot, "package", CommonHelper.GetPlatformFolderName());
        if (!Directory.Exists(root) || !Directory.Exists(package))
        {
            console.WriteLine("thread download: no built content in " + contentRoot);
            return 2;
        }
        var dataRoot = Path.Combine(Path.GetTempPath(), "kv-thread-download-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = dataRoot });
            using var server = new ContentServer(root);
            return Download(host, server, root, package, corrupt, seconds, console);
        }
        finally
        {
            BundleFolders.Reset();
            try
            {
                Directory.Delete(dataRoot, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Download(HeadlessHost host, ContentServer server, string root, string package, bool corrupt, float seconds, TextWriter console)
    {
        var platform = CommonHelper.GetPlatformFolderName();
        var version = NewestVersion(root, platform);
        if (version is null)
        {
            console.WriteLine("thread download: the content server holds no manifest");
            return 2;
        }
        // The client's download folder under this run's persistent data; the record goes beside it.
        BundleFolders.sdAbPathOverride = CommonHelper.PathCombine(Application.PersistentDataPath, platform);
        BundleFolders.appAbPathOverride = package;
        BundleFolders.serverResRootOverride = server.BaseUrl + "Resources/" + platform + "/Res";
        Directory.CreateDirectory(BundleFolders.sdAbPath);
        if (AssetBundleDefine.baseBundleKeys.Count == 0)
        {
            AssetBundleDefine.Init();
        }
        _ = KvCoroutine.Instance;
        _ = EventDispatcher.Instance;
        var versionMgr = VersionMgr.Instance;
        var downloader = HttpDownloadMgr.Instance;
        ShellServices.Version = versionMgr;
        ShellServices.Download = downloader;

        var manifest = Path.Combine(root, "Resources", platform, "Version", version.Value.ToString(CultureInfo.InvariantCulture) + "_res_version.bytes");
        AssetBundleManager.Instance.InitVersionInfo(false, CommonHelper.DecompressBytes(File.ReadAllBytes(manifest), AssetBundleManager.MAX_MANIFEST_BYTES));
        var read = false;
        versionMgr.WaitInit(() => read = true);
        host.RunUntilWithWorkers(() => read, 2000);
        // The batch is what the version manager finds missing: the package lacks it and the fresh folder too.
        versionMgr.InitCoreUpdateResourceFiles(false);
        var batch = versionMgr.GetCoreUpdateList().Concat(versionMgr.GetAfterUpdateList())
            .DistinctBy(e => e.name)
            .ToDictionary(e => e.name!, StringComparer.Ordinal);
        if (batch.Count == 0)
        {
            console.WriteLine("thread download: version " + version + " adds no files to the package");
            return 2;
        }
        if (corrupt)
        {
            var damaged = batch.Values.OrderBy(e => e.name, StringComparer.Ordinal).First();
            server.Route("/Resources/" + platform + "/Res/" + damaged.ver.ToString(CultureInfo.InvariantCulture) + "/" + damaged.name).Garble = true;
            console.WriteLine("thread download: the content server damages " + damaged.name);
        }

        var errors = new ConcurrentQueue<string>();
        ChildThreadExceptionHandler hook = e => errors.Enqueue(e.Message);
        var completes = 0;
        OneDelegate<long> complete = _ => completes++;
        EventDispatcher.Instance.Register(KvEventType.OnDownloadFileComplete, complete);
        downloader.mChildThreadException += hook;
        var threads = downloader.MAX_DOWNLOAD_THREAD;
        var retries = downloader.MAX_RETRY_DOWNLOAD_COUNT;
        downloader.MAX_DOWNLOAD_THREAD = Threads;
        downloader.MAX_RETRY_DOWNLOAD_COUNT = Retries;
        GlobalContext.progressInfo.SetError(null);
        try
        {
            downloader.PutDownloadTask(batch, false);
            var total = downloader.GetDownloadSize();
            console.WriteLine("thread download: " + batch.Count + " files, " + total + " bytes of version " + version + " with " + Threads + " threads");
            downloader.StartThreadDownload();
            var clock = Stopwatch.StartNew();
            var shown = string.Empty;
            var lastShown = TimeSpan.Zero;
            bool Ended() => completes > 0 || !errors.IsEmpty || !string.IsNullOrEmpty(GlobalContext.progressInfo.error)
                || downloader.runningDownloadThreads == 0 || clock.Elapsed.TotalSeconds > seconds;
            while (!Ended())
            {
                host.RunUntilWithWorkers(Ended, 10);
                var line = Progress(batch, downloader, total);
                if (line != shown && clock.Elapsed - lastShown >= TimeSpan.FromMilliseconds(250))
                {
                    console.WriteLine(line);
                    shown = line;
                    lastShown = clock.Elapsed;
                }
            }
            downloader.DestroyDownThread();
            // Hand-backs of files that landed as the threads stopped.
            host.RunFrames(2);
            if (!string.IsNullOrEmpty(GlobalContext.progressInfo.error))
            {
                console.WriteLine("thread download: the downloader gave up a file: " + GlobalContext.progressInfo.error);
            }
            else if (completes == 0)
            {
                console.WriteLine(clock.Elapsed.TotalSeconds > seconds
                    ? "thread download: the batch did not end within " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
                    : "thread download: the worker threads ended before the batch");
            }
            // Errors are those the thread error hook heard and the files that are not in place with their digest.
            var failures = errors.Select(e => "thread download error: " + e)
                .Concat(batch.Values.Where(e => !Verified(versionMgr, e)).Select(e => "thread download error: " + e.name + " not verified"))
                .ToList();
            failures.ForEach(console.WriteLine);
            var verified = batch.Count - (failures.Count - errors.Count);
            console.WriteLine(Progress(batch, downloader, total));
            console.WriteLine("thread download: " + batch.Count + " files, " + downloader.GetDownloadedSize() + " bytes, " + verified + " verified, " + failures.Count + " errors");
            return failures.Count == 0 && completes > 0 ? 0 : 1;
        }
        finally
        {
            downloader.DestroyDownThread();
            downloader.mChildThreadException -= hook;
            EventDispatcher.Instance.UnRegister(KvEventType.OnDownloadFileComplete, complete);
            downloader.MAX_DOWNLOAD_THREAD = threads;
            downloader.MAX_RETRY_DOWNLOAD_COUNT = retries;
            GlobalContext.progressInfo.SetError(null);
        }
    }

    // Files done are the ones in place in the download folder.
    private static string Progress(Dictionary<string, AssetBundleData> batch, HttpDownloadMgr downloader, long total) =>
        "thread download: " + batch.Keys.Count(n => DownloadFolder.PathOf(BundleFolders.sdAbPath, n) is { } p && File.Exists(p)) + "/" + batch.Count
        + " files, " + downloader.GetDownloadedSize() + "/" + total + " bytes";

    // In the download folder with the manifest's digest, and in the record.
    private static bool Verified(VersionMgr versionMgr, AssetBundleData entry)
    {
        var path = DownloadFolder.PathOf(BundleFolders.sdAbPath, entry.name);
        if (path is null || !File.Exists(path))
        {
            return false;
        }
        using var stream = File.OpenRead(path);
        return VersionMgr.CheckMD5(Convert.ToHexString(MD5.HashData(stream)), entry.md5) && versionMgr.IsFileInSd(entry.name, entry.md5);
    }

    // The highest N of the content server's "N_res_version.bytes" manifests.
    private static int? NewestVersion(string root, string platform)
    {
        var folder = Path.Combine(root, "Resources", platform, "Version");
        if (!Directory.Exists(folder))
        {
            return null;
        }
        int? newest = null;
        foreach (var file in Directory.EnumerateFiles(folder, "*_res_version.bytes"))
        {
            var name = Path.GetFileName(file);
            if (int.TryParse(name.AsSpan(0, name.IndexOf('_')), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > (newest ?? 0))
            {
                newest = n;
            }
        }
        return newest;
    }
}
