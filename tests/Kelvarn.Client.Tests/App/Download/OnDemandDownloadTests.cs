/*
 * Exercises the on-demand path of the downloader, where one bundle is fetched because a loader is
 * waiting for it. Each test puts the bundle's name in the manager's server load set, calls
 * DownloadServerAB and runs frames until the name has left the set, which marks the end of the
 * fetch. Setup lists the bundle in the manifest and on the server but not in the package, so a
 * local copy can only come from a download.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App.Download;

[Collection("Engine")]
public sealed class OnDemandDownloadTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (DownloadWorld World, TestBundle Bundle) Setup()
    {
        var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 200_000);
        var shipped = DownloadWorld.BaseBundles();
        w.Package(shipped);
        w.UseManifest(shipped.Append(bundle));
        w.Serve(shipped.Append(bundle));
        return (w, bundle);
    }

    [Fact]
    public void ALoadersBundleIsFetchedForItAndNotHandedToABatch()
    {
        var (w, bundle) = Setup();
        using (w)
        {
            var completes = 0;
            EventDispatcher.Instance.Register(KvEventType.OnDownloadFileComplete, (long _) => completes++);
            AssetBundleManager.Instance.InsertServerLoadSet(bundle.Name);
            w.Downloader.DownloadServerAB(w.Entry(bundle.Name));
            Assert.Equal(1, w.Downloader.coCount);
            Assert.True(w.Downloader.GetFileIsDowning(bundle.Name));
            w.App.RunUntil(() => !AssetBundleManager.Instance.IsInServerLoadSet(bundle.Name), "the download");
            // Extra frames let a late batch-complete event arrive before the count is checked to
            // be 0.
            w.App.Host.RunFrames(3);
            Assert.Equal(bundle.Md5, w.LocalMd5(bundle));
            Assert.Equal(0, w.Downloader.coCount);
            Assert.Equal(0, completes);
            Assert.False(AssetBundleManager.Instance.TakeServerLoadFailure(bundle.Name));
            // An empty path turns into -1, so the check fails unless a path is found as well as
            // the state.
            Assert.Equal(1, w.Version.GetBundleFilePath("ui/a", out var state) is { Length: > 0 } ? state : -1);
        }
    }

    [Fact]
    public void AStalledServerTimesOutVisiblyAndALaterRetrySucceeds()
    {
        var (w, bundle) = Setup();
        using (w)
        {
            var route = w.Server.Route(DownloadWorld.ResPath(bundle));
            // Of 200,000 bytes, 50,000 arrive before the pause. Times = 1 leaves the second
            // request without the fault.
            route.StallAfter = 50_000;
            route.StallFor = TimeSpan.FromSeconds(20);
            route.Times = 1;
            w.Downloader.DOWNLOAD_TIME_OUT = 1000;
            BundleDownloadTests.UseHint(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, "资源{0}下载失败");
            AssetBundleManager.Instance.InsertServerLoadSet(bundle.Name);
            w.Downloader.DownloadServerAB(w.Entry(bundle.Name));

            w.App.RunUntil(() => GlobalContext.progressInfo.error.Length > 0, "the time-out", 3000);
            Assert.Equal("资源ui_a.bundle下载失败", GlobalContext.progressInfo.error);
            Assert.False(File.Exists(Path.Combine(w.Sd, bundle.Name)));
            w.App.RunUntil(() => !AssetBundleManager.Instance.IsInServerLoadSet(bundle.Name), "the retry", 3000);
            Assert.Equal(bundle.Md5, w.LocalMd5(bundle));
            Assert.Equal(2, w.Hits(DownloadWorld.ResPath(bundle)));
            Assert.Equal(string.Empty, GlobalContext.progressInfo.error);
        }
    }
}
