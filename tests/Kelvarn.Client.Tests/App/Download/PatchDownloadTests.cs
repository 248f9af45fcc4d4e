/*
 * Runs the update node from version 1 to version 2, with a patch archive that holds two changed
 * bundles. Setup puts the archive and the single bundles on the server, Start fires the node's
 * event, and each test runs frames until Node().isDone or a state on the way there. Requests under
 * PatchRoot show how the archive was fetched, and requests under ResRoot show a fall-back to
 * single bundles. Faults are set on the server route or in the Sd folder, after Setup and before
 * Start.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App.Download;

[Collection("Engine")]
public sealed class PatchDownloadTests
{
    private const string PatchName = "1_2_patch.7z";

    /// <summary>
    /// Only raises the event; the work goes on while the test runs frames, so a caller has to wait
    /// on the node afterwards.
    /// </summary>
    private static void Start(string name) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { name });

    private static KvNode Node() => ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!;

    /// <summary>Two changed bundles as text that does not compress, so the archive is large enough to cut.</summary>
    private static (string Name, string Text)[] ChangedFiles()
    {
        // The fixed seed gives the same texts on each run. Both calls draw from one generator, so
        // swapping them changes both texts. Base64 turns 150,000 bytes into 200,000 characters and
        // 60,000 into 80,000.
        var random = new Random(7);
        string Text(int bytes)
        {
            var raw = new byte[bytes];
            random.NextBytes(raw);
            return Convert.ToBase64String(raw);
        }
        return [("ui_a.bundle", Text(150_000)), ("ui_b.bundle", Text(60_000))];
    }

    /// <summary>
    /// Gives upper-case hex over the UTF-8 bytes, the same encoding Setup uses for the served
    /// bundles.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Version 1 in the package, 2 on the server, with a patch archive of the two changed bundles.</summary>
    private static (TestBundle Patch, (string Name, string Text)[] Files) Setup(DownloadWorld w, byte[]? archiveOverride = null)
    {
        var files = ChangedFiles();
        // diff.txt goes into the archive with one "name,digest" line for each changed bundle.
        var diff = string.Join("\n", files.Select(f => f.Name + "," + Md5(f.Text)));
        var archive = SevenZipTool.Make(w.Root, "patch", [.. files, ("diff.txt", diff)]);
        // An override replaces the real archive both in the manifest entry and on the server, so
        // the two still describe the same bytes.
        var bytes = archiveOverride ?? File.ReadAllBytes(archive);
        var patch = new TestBundle("patch", PatchName, bytes);
        var shipped = DownloadWorld.BaseBundles();
        w.Package(shipped, resVersion: 1);
        w.Version.SetServerVersion(1, 2);
        var changed = files.Select(f => new TestBundle(f.Name, f.Name, System.Text.Encoding.UTF8.GetBytes(f.Text), FileType.ESS, 2)).ToList();
        w.UseManifest(shipped.Concat(changed), [patch]);
        // The changed bundles are served singly too, which gives the fall-back something to fetch.
        w.Serve(changed);
        w.ServePatch(PatchName, bytes);
        return (patch, files);
    }

    [Fact]
    public void ACutTransferResumesWithARangeAndTheArchiveUpdatesTheRecords()
    {
        using var w = new DownloadWorld();
        var (patch, files) = Setup(w);
        // Integer arithmetic: an archive of 1,001 bytes is cut after 400, and the resume then has
        // to ask for "bytes=400-".
        var cut = patch.Bytes.Length * 4 / 10;
        var route = w.Server.Route(DownloadWorld.PatchRoot + PatchName);
        route.CutAfter = cut;
        route.Times = 1;

        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => Node().isDone, "the patch update", 3000);

        var requests = w.Server.Requests.Where(r => r.Path == DownloadWorld.PatchRoot + PatchName).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Header("Range"));
        Assert.Equal("bytes=" + cut + "-", requests[1].Header("Range"));
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(w.Sd, name)));
            Assert.True(w.Version.IsFileInSd(name, Md5(text)));
        }
        // The archive's record has to outlast the archive itself, which is gone from the folder
        // once it is unpacked.
        Assert.True(w.Version.IsFileInSd(PatchName, patch.Md5));
        Assert.Contains(PatchName + "," + patch.Md5, File.ReadAllLines(w.RecordFile));
        Assert.False(File.Exists(Path.Combine(w.Sd, PatchName)));
        Assert.Equal(2, w.Version.currentResVersion);
        Assert.Equal(w.Version.GetServerResVersion(), w.Version.currentResVersion);
        // No request for a single bundle means that both texts above came out of the archive.
        Assert.DoesNotContain(w.Server.Requests, r => r.Path.StartsWith(DownloadWorld.ResRoot, StringComparison.Ordinal));
    }

    [Fact]
    public void AStalledTransferShowsASpeedOfZeroUntilBytesComeAgain()
    {
        using var w = new DownloadWorld();
        var (patch, _) = Setup(w);
        var route = w.Server.Route(DownloadWorld.PatchRoot + PatchName);
        route.StallAfter = patch.Bytes.Length / 2;
        route.StallFor = TimeSpan.FromSeconds(4);
        var info = GlobalContext.progressInfo;

        Start(NodeDefine.DownloadUpdateFiles);
        // Wait for a speed above 0 first, or a reading taken before the transfer got going would
        // satisfy the next wait.
        w.App.RunUntil(() => info.downloadedSize >= patch.Bytes.Length / 2 && info.downloadedSpeed > 0, "the bytes before the stall");
        w.App.RunUntil(() => info.downloadedSpeed == 0, "the stalled transfer's speed to read 0", 300);
        // The node is still unfinished, so the 0 was read during the stall and not after the end
        // of the transfer.
        Assert.False(Node().isDone);
        Assert.Equal(0, HttpDownloadMgr.Instance.GetDownloadSpeed());

        w.App.RunUntil(() => Node().isDone, "the patch after the stall", 3000);
    }

    [Fact]
    public void AServerIgnoringRangeOnTheResumeRewritesTheArchiveFromTheStart()
    {
        using var w = new DownloadWorld();
        var (patch, files) = Setup(w);
        // A partial archive from an earlier run; the server answers the resume with the whole file.
        var temp = Path.Combine(w.Sd, "Updated", HttpDownloadMgr.PATCH_TEMP_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // A true prefix of the archive: with 3,000 bytes, 1,000 are on disk and the request has to
        // say "bytes=1000-".
        File.WriteAllBytes(temp, patch.Bytes[..(patch.Bytes.Length / 3)]);
        w.Server.Route(DownloadWorld.PatchRoot + PatchName).IgnoreRange = true;
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => Node().isDone, "the patch update", 3000);
        var request = Assert.Single(w.Server.Requests, r => r.Path == DownloadWorld.PatchRoot + PatchName);
        Assert.Equal("bytes=" + (patch.Bytes.Length / 3) + "-", request.Header("Range"));
        // The text is only right if the whole-file answer replaced the partial one; appended to
        // it, the archive would be wrong.
        Assert.Equal(files[0].Text, File.ReadAllText(Path.Combine(w.Sd, files[0].Name)));
        Assert.True(w.Version.IsFileInSd(PatchName, patch.Md5));
    }

    [Fact]
    public void AnArchiveThatCannotBeMovedInPlaceReachesTheThreadErrorHookAndTheUpdateFallsBack()
    {
        using var w = new DownloadWorld();
        var (_, files) = Setup(w);
        // A folder where the archive goes: each checked archive fails to move in.
        Directory.CreateDirectory(Path.Combine(w.Sd, PatchName));
        // The hook can be called from a download thread, hence a concurrent queue.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // Kept in a variable so that the finally block removes the same delegate that was added.
        ChildThreadExceptionHandler listener = heard.Enqueue;
        w.Downloader.mChildThreadException += listener;
        using var errors = new AppLog(LogType.Error);
        try
        {
            Start(NodeDefine.DownloadUpdateFiles);
            w.App.RunUntil(() => Node().isDone, "the update", 3000);
        }
        finally
        {
            w.Downloader.mChildThreadException -= listener;
        }
        // One first try plus the allowed retries: a maximum of 2 would mean 3 exceptions.
        Assert.Equal(w.Downloader.mDownPatchErrorMaxCount + 1, heard.Count);
        Assert.All(heard, e => Assert.True(e is IOException or UnauthorizedAccessException, e.GetType().Name));
        // Each exception has to be logged once as well, so the two counts match.
        Assert.Equal(heard.Count, errors.Texts.Count(t => t.StartsWith("download thread error: ", StringComparison.Ordinal)));
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(w.Sd, name)));
        }
    }

    /// <summary>
    /// The first row makes the archive's address answer 404. The second delivers random bytes whose
    /// digest matches the manifest, so the failure comes from the content and not from the digest
    /// check.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFailedPatchFallsBackToTheBundlesOneByOne(bool deadRoute, bool badArchive)
    {
        using var w = new DownloadWorld();
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        var (_, files) = Setup(w, badArchive ? garbage : null);
        if (deadRoute)
        {
            w.Server.Route(DownloadWorld.PatchRoot + PatchName).Status = 404;
        }
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => Node().isDone, "the update", 3000);
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(w.Sd, name)));
        }
        // The record must be missing for the digest the manifest gave; the 404 row asks with null
        // instead.
        Assert.False(w.Version.IsFileInSd(PatchName, badArchive ? TestBundleMd5(garbage) : null));
        // Exactly one request for each changed bundle, so 2 here.
        Assert.Equal(files.Length, w.Server.Requests.Count(r => r.Path.StartsWith(DownloadWorld.ResRoot, StringComparison.Ordinal)));
    }

    [Fact]
    public void AnArchiveWithTheWrongDigestIsFetchedOnceMoreThenTheBundlesComeOneByOne()
    {
        using var w = new DownloadWorld();
        var (patch, files) = Setup(w);
        // The route damages the bytes while the manifest keeps the digest of the good archive.
        w.Server.Route(DownloadWorld.PatchRoot + PatchName).Garble = true;
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => Node().isDone, "the update", 3000);
        var requests = w.Server.Requests.Where(r => r.Path == DownloadWorld.PatchRoot + PatchName).ToList();
        Assert.Equal(2, requests.Count);
        // The refetch asks for the whole archive, not for bytes past the end of the wrong one.
        Assert.All(requests, r => Assert.Null(r.Header("Range")));
        Assert.True(w.Downloader.patchGaveUp);
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(w.Sd, name)));
        }
        Assert.False(w.Version.IsFileInSd(PatchName, patch.Md5));
        // With the temp file gone, a later run has no wrong bytes to resume from.
        Assert.False(File.Exists(Path.Combine(w.Sd, "Updated", HttpDownloadMgr.PATCH_TEMP_NAME)));
    }

    [Fact]
    public void AResumeAnsweredFromAnotherByteIsRefusedAndAfterTheRetriesTheBundlesComeOneByOne()
    {
        using var w = new DownloadWorld();
        var (patch, files) = Setup(w);
        var temp = Path.Combine(w.Sd, "Updated", HttpDownloadMgr.PATCH_TEMP_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // With an archive of 1,000 bytes, 500 are on disk, each request asks for "bytes=500-" and
        // the answer starts at byte 100.
        var partial = patch.Bytes.Length / 2;
        File.WriteAllBytes(temp, patch.Bytes[..partial]);
        // Appending bytes from 100 onwards at the half would make a wrong archive.
        w.Server.Route(DownloadWorld.PatchRoot + PatchName).RangeFrom = 100;
        Start(NodeDefine.DownloadUpdateFiles);
        w.App.RunUntil(() => Node().isDone, "the update", 3000);
        var requests = w.Server.Requests.Where(r => r.Path == DownloadWorld.PatchRoot + PatchName).ToList();
        Assert.Equal(w.Downloader.mDownPatchErrorMaxCount + 1, requests.Count);
        Assert.All(requests, r => Assert.Equal("bytes=" + partial + "-", r.Header("Range")));
        // An unchanged length shows that nothing from the refused answers was appended, which is
        // also why each retry asks for the same range.
        Assert.Equal(partial, new FileInfo(temp).Length);
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(w.Sd, name)));
        }
    }

    private static string TestBundleMd5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));

    [Fact]
    public void APatchAtTheSizeLimitAsksForARestartWithAFiveSecondCountdown()
    {
        using var w = new DownloadWorld();
        var (patch, _) = Setup(w);
        // The limit is set to exactly the archive's length, so the test holds the boundary itself:
        // a patch equal to the limit already asks for a restart.
        GlobalConstant.PATHCH_SIZE = patch.Bytes.Length;
        var restarts = 0;
        // Counts restarts in place of starting a process; true is the hook's answer to its caller.
        AppMgrHooks.StartProcess = (_, _) =>
        {
            restarts++;
            return true;
        };
        // The popup scene and panel service have to exist before the node runs, because the
        // restart question is shown through them.
        _ = new PopupScene();
        ShellServices.Panels = new MsgPanelService();
        BundleDownloadTests.UseHint(MessageCode.ANDROID_DECOMPRESS_TIPS, "更新完成，需要重启");
        try
        {
            Start(NodeDefine.DownloadUpdateFiles);
            // The panel is accepted with or without the "(Clone)" suffix on its name.
            w.App.RunUntil(() => GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel(Clone)") != null
                || GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel") != null, "the restart panel", 3000);
            var panel = GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel(Clone)") ?? GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel")!;
            Assert.Equal("更新完成，需要重启", panel.Transform.Find("msgText")!.GetComponent<Text>()!.Content);
            Assert.EndsWith("(5S)", panel.Transform.Find("btnPanel/sureBtn/Text")!.GetComponent<Text>()!.Content);
            // While the panel waits for an answer, the node stays unfinished and no restart has
            // begun.
            Assert.False(Node().isDone);
            Assert.Equal(0, restarts);
        }
        finally
        {
            // The limit is static and would otherwise carry over into later tests.
            GlobalConstant.PATHCH_SIZE = 125829120;
        }
    }
}
