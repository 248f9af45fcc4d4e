/*
 * Runs the bundle download against a local content server, from the whole update step down to a
 * single file. Most tests prepare package, manifest and server with Content, script a fault on a
 * route, start the DownloadUpdateFiles node by event and run frames until the node is done or an
 * error shows. They then compare three places: the server's request list, the files in the
 * download folder and the record of updated files. Managers, progress info and tunables are
 * static, so the tests share the "Engine" collection and must not run side by side.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App.Download;

[Collection("Engine")]
public sealed class BundleDownloadTests
{
    private static void Start(string name) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { name });

    /// <summary>A package with the base bundles and the given extra ones missing from it.</summary>
    private static List<TestBundle> Content(DownloadWorld w, params TestBundle[] missing)
    {
        // The package records the base bundles only, while manifest and server know all of them,
        // so the extra bundles are what an update has to fetch. Without extras there is nothing to
        // fetch.
        var shipped = DownloadWorld.BaseBundles();
        w.Package(shipped);
        w.Version.SetServerVersion(1, 1);
        var all = shipped.Concat(missing).ToList();
        w.UseManifest(all);
        w.Serve(all);
        return all;
    }

    private static TestBundle[] Three() =>
    [
        DownloadWorld.Bundle("ui/a", "ui_a.bundle", 70_000),
        DownloadWorld.Bundle("ui/b", "ui_b.bundle", 50_000),
        DownloadWorld.Bundle("ui/c", "ui_c.bundle", 30_000),
    ];

    [Fact]
    public void TheUpdateStepFetchesTheMissingBundlesTwoAtATimeAndRetriesAFailureAfterItsBackOff()
    {
        using var w = new DownloadWorld();
        var missing = Three();
        Content(w, missing);
        // Holds the answers open long enough for downloads to overlap; without the delay,
        // MaxInFlight might never show two at once.
        w.Server.Route(DownloadWorld.ResRoot).Delay = TimeSpan.FromMilliseconds(150);
        var flaky = w.Server.Route(DownloadWorld.ResPath(missing[2]));
        flaky.Status = 500;
        // Limits the 500 to one answer, so the retry gets the real bytes.
        flaky.Times = 1;

        var counts = new List<(int, int)>();
        Start(NodeDefine.DownloadUpdateFiles);
        var node = ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!;
        w.App.RunUntil(() =>
        {
            var info = GlobalContext.progressInfo;
            // Skips the frames before the total is known and stores a pair only when it differs
            // from the last one, so the list holds the steps of the progress and not one entry per
            // frame.
            if (info.totalCount > 0 && (counts.Count == 0 || counts[^1] != (info.curCount, info.totalCount)))
            {
                counts.Add((info.curCount, info.totalCount));
            }
            return node.isDone;
        }, "the update step", 3000);

        foreach (var b in missing)
        {
            Assert.Equal(b.Md5, w.LocalMd5(b));
        }
        var lines = File.ReadAllLines(w.RecordFile);
        Assert.Equal(3, lines.Length);
        // Both sides are sorted because parallel downloads and the retry leave the order of
        // completion open.
        Assert.Equal(missing.Select(b => b.Name + "," + b.Md5).Order(), lines.Order());
        Assert.Equal(2, w.Server.MaxInFlight);
        Assert.Contains((1, 3), counts);
        Assert.Contains((3, 3), counts);
        // OrderBy is stable, so the list equals its sorted form only if the current count never
        // went back.
        Assert.Equal(counts.OrderBy(c => c.Item1), counts);

        var tries = w.Server.Requests.Where(r => r.Path == DownloadWorld.ResPath(missing[2])).ToList();
        Assert.Equal(2, tries.Count);
        // The back-off after one failure is a second; 0.9 leaves some room for timing.
        Assert.True(tries[1].ReceivedAt - tries[0].ReceivedAt >= TimeSpan.FromSeconds(0.9), "retried without its back-off");
        Assert.Contains(w.Server.Log.Lines, l => l.Contains(missing[2].Name + " -> 500", StringComparison.Ordinal));
        Assert.Equal(1, VersionMgr.Instance.currentResVersion);
        Assert.Empty(VersionMgr.Instance.GetCoreUpdateList());
    }

    [Fact]
    public void BundlesAlreadyRecordedOrShippedAreNotFetched()
    {
        using var w = new DownloadWorld();
        Content(w);
        // False goes with the empty update list below: the package already has every bundle of the
        // manifest.
        Assert.False(w.Version.InitCoreUpdateResourceFiles(true));
        Assert.Empty(w.Version.GetCoreUpdateList());
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!.isDone, "the update step");
        Assert.Empty(w.Server.Requests);
    }

    [Fact]
    public void AManifestWithoutABaseBundleIsAVisibleError()
    {
        using var w = new DownloadWorld();
        w.Package(DownloadWorld.BaseBundles());
        // Leaves the first base bundle out of the manifest although the package ships it. The
        // error has to name that key, and the step must stay open instead of passing as finished.
        w.UseManifest(DownloadWorld.BaseBundles().Skip(1));
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.Host.RunFrames(3);
        Assert.Contains(AssetBundleDefine.baseBundleKeys[0], GlobalContext.progressInfo.error);
        Assert.False(ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!.isDone);
    }

    [Theory]
    [InlineData(10, "more than the expected")]
    [InlineData(-10, "incomplete file")]
    public void AFileOfAnotherLengthThanItsManifestSizeIsRefused(int extra, string reason)
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 20_000);
        Content(w, bundle);
        // The manifest still says 20,000 bytes while the server sends 20,010 or 19,990. The copy
        // stops at the shorter length, so the longer body ends in ten zero bytes.
        var wrong = new byte[bundle.Bytes.Length + extra];
        Array.Copy(bundle.Bytes, wrong, Math.Min(wrong.Length, bundle.Bytes.Length));
        w.Server.Route(DownloadWorld.ResPath(bundle)).Body = wrong;
        var log = new List<string>();
        // A named local function, so that the finally block can take the very same handler off the
        // static event; left in place, it would go on collecting messages from later tests.
        void OnLog(string text, string stack, LogType type) => log.Add(text);
        EngineLog.MessageLogged += OnLog;
        try
        {
            KvCoroutine.Execute(w.Downloader.DownloadMissABS(w.Entry(bundle.Name), null, false, false));
            w.App.RunUntil(() => log.Any(l => l.StartsWith("下载失败:", StringComparison.Ordinal)), "the refusal");
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        // A wrong length changes the hash as well, so the test asks for the reason in the log to
        // make sure that the length check was the one to refuse the file.
        Assert.Contains(log, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(w.Sd, bundle.Name)));
        Assert.False(w.Version.IsFileInSd(bundle.Name, bundle.Md5));
    }

    [Fact]
    public void ARangeAnswerThatDoesNotStartAtByteZeroIsRefusedAndCountsAsAFailedAttempt()
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 20_000);
        Content(w, bundle);
        // Makes the answer start at byte 10, although the download begins with an empty file.
        w.Server.Route(DownloadWorld.ResPath(bundle)).RangeFrom = 10;
        w.Downloader.MAX_RETRY_DOWNLOAD_COUNT = 1;
        UseHint(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, "资源{0}下载失败");
        using var warnings = new AppLog(LogType.Warning);
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => GlobalContext.progressInfo.error.Length > 0, "the download error", 3000);
        // One retry is allowed, so two requests arrive: the first attempt and its repetition. A
        // refused range answer therefore uses up an attempt just as a failed status does.
        Assert.Equal(2, w.Hits(DownloadWorld.ResPath(bundle)));
        Assert.Contains(warnings.Texts, t => t.Contains("range answer not from byte 0", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(w.Sd, bundle.Name)));
        Assert.False(w.Version.IsFileInSd(bundle.Name, bundle.Md5));
    }

    [Fact]
    public void AServerIgnoringRangeStillLeavesACorrectFile()
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 40_000);
        Content(w, bundle);
        w.Server.Route(DownloadWorld.ResPath(bundle)).IgnoreRange = true;
        KvCoroutine.Execute(w.Downloader.DownloadMissABS(w.Entry(bundle.Name), null, false, false));
        w.App.RunUntil(() => w.Version.IsFileInSd(bundle.Name, bundle.Md5), "the download");
        Assert.Equal(bundle.Md5, w.LocalMd5(bundle));
        // The client asks for a range even for a fresh file, and Single proves that the full
        // answer was accepted without a second request.
        Assert.Equal("bytes=0-", w.Server.Requests.Single().Header("Range"));
    }

    [Fact]
    public void AGivenUpFileShowsTheDownloadErrorAndTheBatchWaits()
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 1000);
        Content(w, bundle);
        w.Server.Route(DownloadWorld.ResPath(bundle)).Status = 500;
        w.Downloader.MAX_RETRY_DOWNLOAD_COUNT = 2;
        UseHint(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, "资源{0}下载失败");
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => GlobalContext.progressInfo.error.Length > 0, "the download error", 3000);
        Assert.Equal("资源ui_a.bundle下载失败", GlobalContext.progressInfo.error);
        // The limit counts retries and not attempts: 2 retries after the first try make 3
        // requests.
        Assert.Equal(3, w.Hits(DownloadWorld.ResPath(bundle)));
        // Further frames show that the step does not finish later on its own after the file was
        // given up.
        w.App.Host.RunFrames(5);
        Assert.False(ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!.isDone);
    }

    [Fact]
    public void AnUnwritableFileListShowsTheDiskHintAndTheStepGoesOnOnceItIsWritten()
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 1000);
        Content(w, bundle);
        var panels = RecordingPanels.Install();
        UseHint(MessageCode.DRIVE_SPACE_HINT, "存储空间不足");
        // A folder where the rewrite puts its temporary file: the write fails as on a full disk.
        var blocker = Directory.CreateDirectory(w.RecordFile + ".tmp");
        using var errors = new AppLog(LogType.Error);
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => panels.PendingConfirmCount > 0, "the disk hint", 3000);
        var node = ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!;
        Assert.False(node.isDone);
        Assert.StartsWith("存储空间不足", GlobalContext.progressInfo.error, StringComparison.Ordinal);
        Assert.Contains(errors.Texts, t => t.StartsWith("the list of updated files cannot be written", StringComparison.Ordinal));
        // The bundle itself arrived once and intact; only the list that records it is missing, and
        // that alone keeps the step open.
        Assert.Equal(1, w.Hits(DownloadWorld.ResPath(bundle)));
        Assert.Equal(bundle.Md5, w.LocalMd5(bundle));

        // The folder has to go before the confirmation, because confirming lets the step write the
        // list again and it would meet the same obstacle.
        blocker.Delete();
        panels.ConfirmAll();
        w.App.RunUntil(() => node.isDone, "the step", 100);
        Assert.Equal(string.Empty, GlobalContext.progressInfo.error);
        Assert.Contains(bundle.Name + "," + bundle.Md5, File.ReadAllLines(w.RecordFile));
        Assert.Equal([20], ShellServices.Local.SubmittedGameData);
    }

    [Fact]
    public void TheTunablesReplaceTheDefaultsOnlyFromOneUpAndTheConnectionLimitReachesTheWebClient()
    {
        using var w = new DownloadWorld();
        // 0 lies below the smallest accepted value, so the retry limit stays at 9999, while 3 and
        // 7 are taken over.
        TestParams.Use("{\"maxRetryDownloadCount\":0,\"maxDownFileCount\":3,\"connectionLimitCount\":7}");
        try
        {
            w.Downloader.InitDownloadParam();
            Assert.Equal(9999, w.Downloader.MAX_RETRY_DOWNLOAD_COUNT);
            Assert.Equal(3, w.Downloader.MAX_DOWNLOAD_COUNT);
            Assert.Equal(7, WebRequest.ConnectionsPerServer);
        }
        finally
        {
            // Tunables are static and would otherwise reach the tests that follow.
            TestParams.Clear();
        }
    }

    internal static void UseHint(int code, string text)
    {
        // Builds the JSON by joining strings without escaping, so the text must not contain quotes
        // or backslashes. Call this before the error is raised, as the hint has to be loaded by
        // then.
        ShellServices.Local.HintFiles["main"] = "{\"" + code + "\":\"" + text + "\"}";
        // The definitions are static and may be filled by an earlier test, so they are set up only
        // while empty.
        if (ResourceDefine.hintDefines.Count == 0)
        {
            ResourceDefine.Init();
        }
        _ = LangManager.Instance.LoadAllHint();
    }

    /// <summary>
    /// After n failures the wait is 2 to the power n - 1 seconds, at most 30: 3 failures give 4,
    /// and 6 would give 32 but are cut to 30. No failure means no wait, and 9999 shows that a huge
    /// count stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(9999, 30)]
    public void RetriesBackOffFromOneSecondDoublingToThirty(int failures, double seconds) =>
        Assert.Equal(seconds, HttpDownloadMgr.RetryDelay(failures));
}
