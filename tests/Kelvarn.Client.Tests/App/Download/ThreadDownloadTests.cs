/*
 * Covers the transfer mode in which worker threads take files from a queued batch. PutDownloadTask
 * fills the queue and StartThreadDownload starts the threads; the test then runs frames until the
 * result shows on the main loop. DestroyDownThread sits in each finally block so that no worker
 * outlives its test. The cases are a clean batch, a file with the wrong digest, and an error that
 * ends a thread.
 */
using System.Collections.Concurrent;
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>The downloader's worker-thread transfer mode and its thread error hook, against the local content server.</summary>
[Collection("Engine")]
public sealed class ThreadDownloadTests
{
    /// <summary>
    /// Keyed by bundle name, so two bundles with the same name would throw. The manifest has to be
    /// in use first, since w.Entry looks the names up.
    /// </summary>
    private static Dictionary<string, AssetBundleData> Batch(DownloadWorld w, params TestBundle[] bundles) =>
        bundles.ToDictionary(b => b.Name, b => w.Entry(b.Name));

    [Fact]
    public void WorkerThreadsFetchTheBatchCheckRecordAndHandItBackThenStop()
    {
        using var w = new DownloadWorld();
        var a = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 70_000);
        // The name contains a folder, so the worker also has to store a file below the Sd root.
        var b = DownloadWorld.Bundle("ui/b", "sub/ui_b.bundle", 20_000, ver: 3);
        w.Package([]);
        w.UseManifest([a, b]);
        w.Serve([a, b]);
        var completes = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnDownloadFileComplete, (OneDelegate<long>)completes.Add);
        var d = w.Downloader;
        d.MAX_DOWNLOAD_THREAD = 2;

        d.PutDownloadTask(Batch(w, a, b), false);
        // Both files are counted before a thread starts: 70,000 + 20,000 = 90,000 bytes.
        Assert.Equal((2, 90_000L), (d.downTaskCount, d.GetDownloadSize()));
        d.StartThreadDownload();
        try
        {
            Assert.Equal(2, d.runningDownloadThreads);
            w.App.RunUntil(() => completes.Count > 0, "the threads' batch");
            // One completion for the whole batch, with the value 0, and not one for each file.
            Assert.Equal([0L], completes);
            foreach (var bundle in new[] { a, b })
            {
                Assert.Equal(bundle.Md5, w.LocalMd5(bundle));
                Assert.True(w.Version.IsFileInSd(bundle.Name, bundle.Md5));
                Assert.Equal(1, w.Hits(DownloadWorld.ResPath(bundle)));
            }
            Assert.Equal(90_000L, d.GetDownloadedSize());
            Assert.Equal(0, d.downTaskCount);
        }
        finally
        {
            // Puts the thread limit back to 1 before the workers are stopped.
            d.MAX_DOWNLOAD_THREAD = 1;
            d.DestroyDownThread();
        }
        Assert.Equal(0, d.runningDownloadThreads);
    }

    [Fact]
    public void AFileWithTheWrongDigestIsGivenUpOnceItsRetriesAreUsedAndIsNotRecorded()
    {
        using var w = new DownloadWorld();
        var good = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 1000);
        w.Package([]);
        w.UseManifest([good]);
        // The served copy has the same length but other bytes, so only the digest can tell it from
        // the manifest's file.
        w.Serve([good with { Bytes = new byte[1000] }]);
        var d = w.Downloader;
        // With no retries allowed, the first bad digest is already final.
        d.MAX_RETRY_DOWNLOAD_COUNT = 0;
        d.PutDownloadTask(Batch(w, good), false);
        d.StartThreadDownload();
        try
        {
            w.App.RunUntil(() => !string.IsNullOrEmpty(GlobalContext.progressInfo.error), "the given-up file");
            Assert.Equal(LangManager.Instance.GetTextFormat(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, good.Name), GlobalContext.progressInfo.error);
            Assert.False(w.Version.IsFileInSd(good.Name, good.Md5));
            Assert.False(File.Exists(Path.Combine(w.Sd, good.Name)));
            // Neither the finished name nor a partial file may stay behind after the file is given
            // up.
            Assert.Empty(Directory.GetFiles(w.Sd, "*.part"));
        }
        finally
        {
            d.DestroyDownThread();
            // The progress info is shared, so the error is cleared for whichever test runs next.
            GlobalContext.progressInfo.SetError(null);
        }
    }

    [Fact]
    public void AnErrorThatEndsAWorkerThreadReachesTheHookWhichTheManagerLogsAndARemovedHandlerHearsNothing()
    {
        using var w = new DownloadWorld();
        var blocked = DownloadWorld.Bundle("ui/a", "blocked/ui_a.bundle", 100);
        w.Package([]);
        w.UseManifest([blocked]);
        // A file where the bundle's folder would go: the folder cannot be made.
        File.WriteAllText(Path.Combine(w.Sd, "blocked"), "not a folder");
        var heard = new ConcurrentQueue<Exception>();
        var removed = 0;
        ChildThreadExceptionHandler listener = heard.Enqueue;
        // The counter would be raised from a worker thread, hence Interlocked.
        ChildThreadExceptionHandler gone = _ => Interlocked.Increment(ref removed);
        var d = w.Downloader;
        d.mChildThreadException += listener;
        d.mChildThreadException += gone;
        // Removed before any thread starts, so a single call to it would be wrong.
        d.mChildThreadException -= gone;
        using var errors = new AppLog(LogType.Error);
        try
        {
            d.PutDownloadTask(Batch(w, blocked), false);
            d.StartThreadDownload();
            // Nothing stops the worker here; the count reaches 0 because the exception ended it.
            w.App.RunUntil(() => d.runningDownloadThreads == 0, "the worker thread to end");
            var error = Assert.Single(heard);
            Assert.IsAssignableFrom<IOException>(error);
            Assert.Equal(0, removed);
            // Lines of other threads reach the log on the main loop.
            w.App.RunUntil(() => errors.Texts.Any(t => t.StartsWith("download thread error: ", StringComparison.Ordinal)), "the manager's log line");
        }
        finally
        {
            d.mChildThreadException -= listener;
            d.DestroyDownThread();
        }
    }
}
