/*
 * Tests what scripts can see and do with downloaded bundles: the clean-up that deletes them, and
 * the background download of bundles missing after an update. The download tests share
 * AfterUpdate, which prepares a DownloadWorld with two missing bundles and publishes its version
 * and download managers in GlobalContext, where the script members look for them. Scripts then
 * start or stop the download while the test steps frames and compares the script's view with the
 * downloader and the server.
 */
using Kelvarn.Engine;
using Kelvarn.Client.Tests.App.Download;
using Kelvarn.Client.Tests.Resources;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaResourceTests
{
    [Fact]
    public void The_clean_up_deletes_downloaded_bundles_but_keeps_the_script_packages()
    {
        using var world = new ResourceWorld();
        var folder = Path.Combine(Path.GetTempPath(), "kv-clean-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A static override that points the bundle folder at this test's own directory. The
        // finally block must reset it, or later tests would look in a deleted folder.
        BundleFolders.sdAbPathOverride = folder;
        try
        {
            // Plain bundles (no essential or core bits), a script package and an essential bundle.
            world.Manager.InitVersionInfo(false, FlexBuffers.JsonToFlexBufferConverter.Convert("""
                {"resources":[{"key":"ui_a","name":"ui_a.bundle","id":1,"fileType":0},
                              {"key":"lua_init","name":"lua_init_45.bytes","id":2,"fileType":0},
                              {"key":"ess","name":"ess.bundle","id":3,"fileType":6},
                              {"key":"missing","name":"missing.bundle","id":4,"fileType":0}],"patches":[]}
                """));
            File.WriteAllText(Path.Combine(folder, "ess.bundle"), "e");
            File.WriteAllText(Path.Combine(folder, "ui_a.bundle"), "a");
            File.WriteAllText(Path.Combine(folder, "lua_init_45.bytes"), "s");
            KvLuaResource.DeleteABsExceptEssential();
            Assert.False(File.Exists(Path.Combine(folder, "ui_a.bundle")));
            Assert.True(File.Exists(Path.Combine(folder, "lua_init_45.bytes")));
            Assert.True(File.Exists(Path.Combine(folder, "ess.bundle")));
        }
        finally
        {
            BundleFolders.sdAbPathOverride = null;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Two bundles missing after the update, served slowly enough to be seen in flight.</summary>
    private static TestBundle[] AfterUpdate(DownloadWorld w, string? rank = null)
    {
        var shipped = DownloadWorld.BaseBundles();
        TestBundle[] missing =
        [
            DownloadWorld.Bundle("ui/a", "ui_a.bundle", 40_000, FileType.NONE) with { DownSortArr = rank },
            DownloadWorld.Bundle("ui/b", "ui_b.bundle", 25_000, FileType.NONE),
        ];
        // Only the shipped bundles are packaged while the manifest lists both sets, and that
        // difference is what counts as missing. The manifest must be in place before
        // InitAfterUpdateResourcesFiles works it out.
        w.Package(shipped);
        w.Version.SetServerVersion(1, 1);
        w.UseManifest(shipped.Concat(missing));
        w.Serve(missing);
        w.Server.Route(DownloadWorld.ResRoot).Delay = TimeSpan.FromMilliseconds(200);
        w.Version.InitAfterUpdateResourcesFiles();
        // The script members take no world argument and reach both managers through GlobalContext,
        // so these must be set before a script runs.
        GlobalContext.verMgr = w.Version;
        GlobalContext.downloadMgr = w.Downloader;
        return missing;
    }

    [Fact]
    public void The_scripts_see_the_background_download_from_missing_count_to_downloaded_totals()
    {
        using var w = new DownloadWorld();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        var missing = AfterUpdate(w);
        var total = missing.Sum(b => (long)b.Bytes.Length);

        // Two files are already known to be missing, but the download size stays 0 until a
        // download has been started.
        var before = vm.Eval("local R = Kelvarn.KvLuaResource return R.GetMissingFilesCount(), R.IsDownloading(), R.GetMissingABsDownloadSize()");
        Assert.Equal(new object?[] { 2L, false, 0L }, before);

        // The resource class's own member starts nothing; the helper's member does.
        vm.DoString("Kelvarn.KvLuaResource.DownloadMissingFiles()");
        Assert.False(w.Downloader.GetIsDownloadingMissABS());
        vm.DoString("Kelvarn.KvLuaHelper.DownloadMissingFiles()");
        // Evaluated without stepping a frame, so the flag and the full size must be set by the
        // starting call itself. The 200 ms delay on the server keeps the download from being over
        // already.
        var running = vm.Eval("local R = Kelvarn.KvLuaResource return R.IsDownloading(), R.GetMissingABsDownloadSize()");
        Assert.Equal(new object?[] { true, total }, running);

        w.App.RunUntil(() => !w.Downloader.GetIsDownloadingMissABS() && w.Downloader.GetDownloadedSize() >= total, "the background download", 5000);
        // GetDownloadedInfo returns three values. They go into locals first because Lua cuts a
        // call to one value when other expressions follow it in a list.
        var info = vm.Eval("local R = Kelvarn.KvLuaResource local d, t, s = R.GetDownloadedInfo() return d, t, s, R.GetMissingFilesCount(), R.IsDownloading()");
        Assert.Equal(total, info[0]);
        Assert.Equal(total, info[1]);
        // The third value depends on timing, so only its sign is checked.
        Assert.True(Convert.ToDouble(info[2]) >= 0);
        Assert.Equal(new object?[] { 0L, false }, info[3..]);
        Assert.All(missing, b => Assert.Equal(b.Md5, w.LocalMd5(b)));
        // The bundle-list figures are separate from the background download: they are still zero
        // after it has finished, and an empty list starts nothing and returns 0.
        Assert.Equal(new object?[] { 0L, 0L, 0d, 0L }, vm.Eval(
            "local R = Kelvarn.KvLuaResource local a, b, c = R.GetAbListDownloadedInfo() return a, b, c, R.DownLoadAbList({})"));
    }

    [Fact]
    public void Stopping_from_a_script_ends_the_background_download_and_before_the_managers_exist_nothing_is_missing()
    {
        using var vm = new LuaVm(KvLuaBindings.Binder);
        GlobalContext.verMgr = null;
        GlobalContext.downloadMgr = null;
        // With both managers null, each call falls back to zero or false, and StopDownload does
        // nothing and raises no error.
        Assert.Equal(new object?[] { 0L, false, 0L, 0L, 0L, 0d }, vm.Eval("""
            local R = Kelvarn.KvLuaResource
            R.StopDownload()
            local d, t, s = R.GetDownloadedInfo()
            return R.GetMissingFilesCount(), R.IsDownloading(), R.GetMissingABsDownloadSize(), d, t, s
            """));

        using var w = new DownloadWorld();
        AfterUpdate(w);
        vm.DoString("Kelvarn.KvLuaHelper.DownloadMissingFiles()");
        Assert.True(w.Downloader.GetIsDownloadingMissABS());
        vm.DoString("Kelvarn.KvLuaResource.StopDownload()");
        // The flag drops within the stop call, before another frame is stepped.
        Assert.Equal(false, vm.Eval("return Kelvarn.KvLuaResource.IsDownloading()")[0]);
        // Nothing more is taken from the queue once stopped.
        for (var i = 0; i < 30; i++)
        {
            w.App.Host.Step();
        }
        Assert.False(w.Downloader.GetIsDownloadingMissABS());
        Assert.True(w.Server.Requests.Count(r => r.Path.StartsWith(DownloadWorld.ResRoot, StringComparison.Ordinal)) <= 2);
    }

    /// <summary>
    /// The rank "5" has no underscore, and the logged error must mention one. The failure has to
    /// end the download before a request is sent and clear the running flag, since a flag left set
    /// would block later starts.
    /// </summary>
    [Fact]
    public void A_malformed_download_rank_ends_the_background_download_and_a_later_one_can_start()
    {
        using var w = new DownloadWorld();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        AfterUpdate(w, rank: "5");
        // Created after the set-up, so that the later count of start messages covers only the two
        // calls made by the script.
        using var log = new Kelvarn.Client.Tests.Core.ThreadLogCapture();
        vm.DoString("Kelvarn.KvLuaHelper.DownloadMissingFiles()");
        for (var i = 0; i < 5; i++)
        {
            w.App.Host.Step();
        }
        Assert.Equal(false, vm.Eval("return Kelvarn.KvLuaResource.IsDownloading()")[0]);
        Assert.DoesNotContain(w.Server.Requests, r => r.Path.StartsWith(DownloadWorld.ResRoot, StringComparison.Ordinal));

        Assert.Contains(log.Messages, m => m.Type is LogType.Error or LogType.Exception && m.Text.Contains("_", StringComparison.Ordinal));

        // Not stuck: the next request is taken and starts a download again (which ends the same way).
        vm.DoString("Kelvarn.KvLuaHelper.DownloadMissingFiles()");
        // One start message for each of the two calls proves that the second was not turned away
        // as already running.
        Assert.Equal(2, log.Messages.Count(m => m.Text.StartsWith("download count is:", StringComparison.Ordinal)));
        Assert.False(w.Downloader.GetIsDownloadingMissABS());
    }
}
