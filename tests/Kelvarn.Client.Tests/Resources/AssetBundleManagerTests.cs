/*
 * Runs the bundle manager inside a ResourceWorld, whose files, paths, downloader and clock a test
 * can steer. A test gives it a manifest, asks for bundles and steps frames until a condition
 * holds, since queued reads move on only with frames. It then looks at handler calls, loaded
 * records, the trace of reads and the free read slots. The slot count returning to MAX_REQUEST
 * shows that no path, failures and clean-ups included, keeps a slot.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because the
/// limits and switches they set are static.
/// </summary>
[Collection("Engine")]
public class AssetBundleManagerTests
{
    private const string Ui = "r_prefab_sep_assets_prefab/ui";
    private const string Effect = "r_prefab_sep_assets_prefab/neweffect";

    /// <summary>
    /// 300 bundles: every tenth a UI bundle, every tenth (offset 5) an effect, the rest plain; bundle i
    /// depends on bundle i+150 for the first 100; the font bundle is one of them.
    /// </summary>
    private static ManifestEntry[] ThreeHundred()
    {
        var entries = new List<ManifestEntry>();
        for (var i = 1; i <= 300; i++)
        {
            // The test for 300 must come first, as 300 also divides by ten and would otherwise
            // become a UI bundle. So 10 is a UI bundle, 15 an effect and 11 a plain one.
            var name = i == 300 ? AssetBundleDataReader.fontName
                : i % 10 == 0 ? Ui + "/p" + i + ".bundle"
                : i % 10 == 5 ? Effect + "/e" + i + ".bundle"
                : "plain/b" + i + ".bundle";
            // Adding 150 keeps the last digit, so a UI bundle depends on a UI bundle and an effect
            // on an effect: 10 needs 160, and 5 needs 155.
            entries.Add(new ManifestEntry("k" + i, name, i, i <= 100 ? [i + 150] : null));
        }
        return entries.ToArray();
    }

    [Fact]
    public void A_batch_keeps_the_read_limit_order_and_handlers_and_the_sweeps_unload_at_their_pace()
    {
        using var world = new ResourceWorld();
        AssetBundleManager.MAX_REQUEST = 5;
        AssetBundleManager.MAX_UNLOAD = 100;
        // Makes the manager take up the new MAX_REQUEST as its number of free slots, so it has to
        // follow the assignment.
        world.Manager.InitMaxRequestCount();
        var entries = ThreeHundred();
        world.UseManifest(entries);
        var calls = new Dictionary<string, int>();
        var records = new List<AssetBundleInfo>();
        foreach (var e in entries)
        {
            world.Manager.Load(e.key, info =>
            {
                calls[e.key!] = calls.GetValueOrDefault(e.key!) + 1;
                // Retaining in the handler holds each record until the loop further down releases
                // them together, so that the sweeps start from all 300.
                info!.Retain();
                records.Add(info);
            }, isBundleKey: true);
        }

        world.FramesUntil(() => !world.Manager.isCurrentLoading);

        Assert.Equal(300, calls.Count);
        Assert.All(calls.Values, c => Assert.Equal(1, c));
        Assert.Equal(300, world.Manager.GetLoadedAssetBundleCount());
        // The limit is reached but not passed, and afterwards all five slots are free again.
        Assert.Equal(5, world.Files.MaxInFlight);
        Assert.Equal(5, world.Manager.requestRemain);
        // The text "start sd/" is 9 characters long, so the slice leaves the bundle name.
        var starts = world.Files.Trace.Where(t => t.StartsWith("start ", StringComparison.Ordinal)).Select(t => t[9..]).ToList();
        Assert.Equal(300, starts.Count);
        // A UI bundle needs no effect, so every UI read starts before the first effect read.
        var lastUi = starts.FindLastIndex(n => n.StartsWith(Ui, StringComparison.Ordinal));
        var firstEffect = starts.FindIndex(n => n.StartsWith(Effect, StringComparison.Ordinal));
        Assert.True(lastUi < firstEffect, "UI after effects");
        for (var i = 1; i <= 100; i++)
        {
            var dependant = starts.IndexOf(entries[i - 1].name!);
            // The list counts from 0 and the ids from 1: for i = 1 the dependant is entries[0]
            // with id 1, and its dependency is entries[150] with id 151.
            var dependencyEnd = world.Files.Trace.IndexOf("end sd/" + entries[i + 149].name);
            var dependantStart = world.Files.Trace.IndexOf("start sd/" + entries[i - 1].name);
            Assert.True(dependencyEnd < dependantStart, "dependency read after its dependant " + i);
            Assert.True(dependant >= 0);
        }

        // Nothing goes while held, nor within the minimum life after release.
        foreach (var r in records)
        {
            r.Release();
        }
        var counts = new List<int>();
        var loadedAtStart = world.Manager.GetLoadedAssetBundleCount();
        var batchEnd = world.Now;
        var firstUnload = -1f;
        // 600 frames of 0.1 seconds allow a minute of world time, so the loop ends even if nothing
        // is unloaded.
        for (var frame = 0; frame < 600 && world.Manager.GetLoadedAssetBundleCount() > 0; frame++)
        {
            var before = world.Manager.GetLoadedAssetBundleCount();
            world.Frame(0.1f);
            var after = world.Manager.GetLoadedAssetBundleCount();
            if (after < before)
            {
                if (firstUnload < 0)
                {
                    firstUnload = world.Now;
                }
                counts.Add(before - after);
            }
        }
        Assert.Equal(300, loadedAtStart);
        Assert.Equal(0, world.Manager.GetLoadedAssetBundleCount());
        Assert.True(firstUnload - batchEnd > 5f, "unloaded within the minimum life");
        Assert.All(counts, c => Assert.InRange(c, 1, 100));
        // With at most 100 per sweep, 300 bundles in three steps means that each step took exactly
        // 100.
        Assert.Equal(3, counts.Count);
        Assert.All(world.Files.Opened, b => Assert.True(b.UnloadedWith));
    }

    [Fact]
    public void After_a_clean_up_only_the_font_bundle_stays_and_the_slots_are_back()
    {
        using var world = new ResourceWorld();
        AssetBundleManager.MAX_REQUEST = 5;
        world.Manager.InitMaxRequestCount();
        var entries = ThreeHundred();
        world.UseManifest(entries);
        // The first 100 of these bring in ids 151 to 250 as dependencies, so 250 bundles and the
        // font bundle get loaded.
        foreach (var e in entries.Take(150).Append(entries[^1]))
        {
            world.Manager.Load(e.key, null, isBundleKey: true);
        }
        world.FramesUntil(() => !world.Manager.isCurrentLoading);
        var late = 0;
        // These are ids 251 to 270, which nothing above has loaded, so they need fresh reads that
        // the clean-up can interrupt.
        foreach (var e in entries.Skip(250).Take(20))
        {
            world.Manager.Load(e.key, _ => late++, isBundleKey: true);
        }
        // One frame starts the reads but does not finish them, as the next check confirms.
        world.Frame();
        Assert.True(world.Files.InFlight > 0);

        world.Manager.DoClean();
        for (var i = 0; i < 10; i++)
        {
            world.Frame();
        }

        Assert.Equal(1, world.Manager.GetLoadedAssetBundleCount());
        Assert.NotNull(world.Manager.GetBundleInfo(AssetBundleDataReader.fontName));
        Assert.Equal(0, late);
        Assert.Equal(5, world.Manager.requestRemain);
        Assert.False(world.Manager.isCurrentLoading);
        // Late reads were dropped: their bundles were unloaded at once.
        Assert.Equal(world.Files.Opened.Count - 1, world.Files.Opened.Count(b => b.UnloadedWith is not null));

        // The font's loader stays registered and complete, so asking for it twice gives the same
        // object.
        var fontLoader = world.Manager.CreateLoader(AssetBundleDataReader.fontName, 0, null);
        Assert.Same(fontLoader, world.Manager.CreateLoader(AssetBundleDataReader.fontName, 0, null));
        Assert.True(fontLoader.isComplete);
        var again = 0;
        // A bundle removed by the clean-up can be loaded again, so no dead loader is left in its
        // way.
        world.Manager.Load(entries[0].key, _ => again++, isBundleKey: true);
        world.FramesUntil(() => again == 1);
    }

    [Fact]
    public void A_clean_up_drops_a_dependency_read_in_flight_and_gives_back_its_slot()
    {
        using var world = new ResourceWorld();
        // Six frames per read keep the dependency's read open while the clean-up runs. The twelve
        // frames afterwards are enough for it to come in late.
        world.Files.FramesPerRead = 6;
        world.UseManifest(new("top", "top.bundle", 1, [2]), new("dep", "dep.bundle", 2));
        var called = 0;
        // Only top is asked for; dep is read first on its behalf, so the slot in use belongs to a
        // loader that has no handler from the test.
        world.Manager.Load("top", _ => called++, isBundleKey: true);
        world.Frame();
        Assert.True(world.Files.InFlight > 0);
        Assert.True(world.Manager.requestRemain < AssetBundleManager.MAX_REQUEST);

        world.Manager.DoClean();
        for (var i = 0; i < 12; i++)
        {
            world.Frame();
        }

        Assert.Equal(0, called);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, world.Manager.requestRemain);
        // The read that came in late is unloaded at once, not kept for a load nobody waits for.
        Assert.All(world.Files.Opened, b => Assert.NotNull(b.UnloadedWith));
        Assert.Equal(0, world.Manager.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Dependencies_take_the_most_urgent_priority_and_the_latest_id()
    {
        using var world = new ResourceWorld();
        world.UseManifest(new("a", "a.bundle", 1, [3]), new("b", "b.bundle", 2, [3]), new("c", "c.bundle", 3));
        // Created with priority 0 before any dependant exists, so the changes to its priority and
        // id can be followed.
        var c = world.Manager.CreateLoader("c", 0, null);
        var cId = c.id;
        world.Manager.Load("a", 1, null, true);
        world.Frame();
        // The request for a turns c's 0 into 1 but leaves its id alone.
        Assert.Equal(1, c.prority);
        Assert.Equal(cId, c.id);
        var b = world.Manager.Load("b", 100, null, true)!;
        world.Frame();
        // A priority of 100 does not replace the 1, yet c's id moves up to at least that of b.
        Assert.Equal(1, c.prority);
        Assert.True(c.id >= b.id);
    }

    [Fact]
    public void Requests_share_a_loader_and_a_loaded_bundle_answers_inside_the_call()
    {
        using var world = new ResourceWorld();
        world.UseManifest(new ManifestEntry("a", "a.bundle", 1));
        var order = new List<string>();
        var first = world.Manager.Load("a", _ => order.Add("first"), true);
        // The fault sits between two good handlers to show that the third still runs and that the
        // slot is given back.
        var second = world.Manager.Load("a", _ => throw new InvalidOperationException("handler fault"), true);
        var third = world.Manager.Load("a", _ => order.Add("third"), true);
        Assert.Same(first, second);
        Assert.Same(first, third);
        using (new AppLog(LogType.Exception))
        {
            world.FramesUntil(() => order.Count == 2);
        }
        Assert.Equal(["first", "third"], order);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, world.Manager.requestRemain);

        var inside = false;
        world.Manager.Load("a", info => inside = info is not null, true);
        // No frame has run since Load, so the handler must have been called before it returned.
        Assert.True(inside);
        Assert.False(world.Manager.isCurrentLoading);

        // Starts as a real object, so that finding null later proves the handler ran and was given
        // null.
        AssetBundleInfo? unknown = new();
        using var warnings = new AppLog(LogType.Warning);
        world.Manager.Load("nothing", info => unknown = info, true);
        Assert.Null(unknown);
        Assert.Contains("Cant load AB : nothing", warnings.Texts);
    }

    [Fact]
    public void Failed_reads_and_missing_dependencies_call_back_with_null_or_without_the_dependency()
    {
        using var world = new ResourceWorld();
        // Bundle a depends on 2, whose file is missing, and on 99, which is not in the manifest.
        // Neither may stop a from loading; both are simply left out of its deps.
        world.UseManifest(new("a", "a.bundle", 1, [2, 99]), new("b", "b.bundle", 2), new("c", "c.bundle", 3), new("s", "s.bundle", 4));
        world.Files.Missing.Add("b.bundle");
        world.Files.Missing.Add("c.bundle");
        world.Paths.States["s.bundle"] = 1;
        AssetBundleSync(world, sync: false);
        using var errors = new AppLog(LogType.Error);
        AssetBundleInfo? a = null;
        // Null is the expected result for c, so a separate flag has to tell that the handler ran.
        var cCalled = false;
        AssetBundleInfo? c = new();
        world.Manager.Load("a", info => a = info, true);
        world.Manager.Load("c", info =>
        {
            cCalled = true;
            c = info;
        }, true);
        world.FramesUntil(() => a is not null && cCalled);

        Assert.Null(c);
        Assert.Contains("bundle load failed:c.bundle", errors.Texts);
        Assert.Empty(a!.deps!);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, world.Manager.requestRemain);

        // A failed loader is replaced by a fresh one on the next request; a synchronous read that gets nothing fails too.
        world.Files.Missing.Clear();
        AssetBundleInfo? again = null;
        world.Manager.Load("c", info => again = info, true);
        world.FramesUntil(() => again is not null);

        // Switched on only now, so the earlier loads went through the ordinary read and only s is
        // tried synchronously.
        AssetBundleSync(world, sync: true);
        world.Files.Missing.Add("s.bundle");
        var sCalled = false;
        world.Manager.Load("s", info => sCalled = info is null, true);
        world.FramesUntil(() => sCalled);
        Assert.Contains("bundle load failed:s.bundle", errors.Texts);
    }

    /// <summary>
    /// The first row is a cycle of two, a and b. The second goes from a to b to c and back to a, as
    /// c depends on 1 in each case. The last two rows hold a string and an object where a list of
    /// ids belongs.
    /// </summary>
    [Theory]
    [InlineData("[2]", "[1]")]
    [InlineData("[2]", "[3]")]
    [InlineData("\"2\"", null)]
    [InlineData("{\"x\":2}", null)]
    public void A_dependency_cycle_or_a_damaged_depends_field_still_calls_back_and_ends_the_batch(string aDepends, string? bDepends)
    {
        using var world = new ResourceWorld();
        // The JSON is written by hand because a ManifestEntry takes a list of ids and could not
        // carry a damaged field.
        var json = "{\"resources\":["
            + Entry("a", 1, aDepends) + "," + Entry("b", 2, bDepends) + "," + Entry("c", 3, "[1]")
            + "],\"patches\":[]}";
        world.Manager.InitVersionInfo(false, FlexBuffers.JsonToFlexBufferConverter.Convert(json));
        var called = 0;
        world.Manager.Load("a", _ => called++, true);
        // Waits for the end of the batch as well as for the handler, so that a second call to the
        // handler would show up in the count below.
        world.FramesUntil(() => called > 0 && !world.Manager.isCurrentLoading);

        Assert.Equal(1, called);
        Assert.False(world.Manager.isCurrentLoading);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, world.Manager.requestRemain);
        // The batch is over, so the sweep may unload again.
        world.Manager.UnloadUnusedBundle(false);
        Assert.False(world.Manager.isCurrentLoading);
    }

    /// <summary>
    /// The depends argument is raw JSON and goes in unquoted; null leaves the field out altogether.
    /// </summary>
    private static string Entry(string key, int id, string? depends) =>
        "{\"key\":\"" + key + "\",\"name\":\"" + key + ".bundle\",\"id\":" + id
        + (depends is null ? string.Empty : ",\"depends\":" + depends)
        + ",\"md5\":\"d41d8cd98f00b204e9800998ecf8427e\",\"fileType\":" + (FileType.CORE | FileType.ESS) + ",\"ver\":1,\"size\":100,\"changeType\":0}";

    private static void AssetBundleSync(ResourceWorld world, bool sync) => AssetBundleManager.SYNC_LOAD_BUNDLE = sync ? 1 : 0;

    [Fact]
    public void A_bundle_missing_locally_is_asked_of_the_downloader_and_its_final_failure_fails_the_load()
    {
        using var world = new ResourceWorld();
        BundleFolders.sdAbPathOverride = "sd";
        world.UseManifest(new("a", "a.bundle", 1), new("b", "b.bundle", 2), new("p", "p.bundle", 3));
        world.Paths.States["a.bundle"] = 3;
        world.Paths.States["b.bundle"] = 3;
        world.Paths.States["p.bundle"] = 3;
        // Bundle p is already being downloaded, so it must wait like the others without being
        // requested a second time.
        world.Downloader.Downing.Add("p.bundle");
        AssetBundleInfo? a = null;
        var bDone = false;
        AssetBundleInfo? p = null;
        world.Manager.Load("a", info => a = info, true);
        world.Manager.Load("b", info => bDone = info is null, true);
        world.Manager.Load("p", info => p = info, true);
        for (var i = 0; i < 5; i++)
        {
            world.Frame();
        }
        Assert.Equal(["a.bundle", "b.bundle"], world.Downloader.Requested);
        Assert.True(world.Manager.HasAnyFileInServerLoad());
        Assert.Null(a);

        // Taking a name out of the waiting set lets its load go on to read from the sd folder,
        // although the path state set above is still 3. For b the download is reported as failed
        // instead, so its handler gets null.
        world.Manager.RemovePathInServerLoadSet("a.bundle");
        world.Manager.RemovePathInServerLoadSet("p.bundle");
        using var errors = new AppLog(LogType.Error);
        world.Manager.ServerLoadFailed("b.bundle");
        world.FramesUntil(() => a is not null && p is not null && bDone);

        Assert.Contains("start sd/a.bundle", world.Files.Trace);
        Assert.Contains(errors.Texts, t => t.StartsWith("bundle load failed:b.bundle", StringComparison.Ordinal));
        Assert.False(world.Manager.isCurrentLoading);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, world.Manager.requestRemain);
    }

    /// <summary>
    /// The limit is inclusive: with 30 downloads running a queued load still starts, and with 31 it
    /// waits.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void Queued_loads_wait_while_too_many_downloads_run(int downloads, bool starts)
    {
        using var world = new ResourceWorld();
        world.UseManifest(new ManifestEntry("a", "a.bundle", 1));
        world.Downloader.coCount = downloads;
        world.Manager.Load("a", null, true);
        world.Frame();
        world.Frame();
        Assert.Equal(starts, world.Files.Trace.Contains("start sd/a.bundle"));
    }

    [Fact]
    public void A_sweep_waits_for_a_running_batch_and_unloaded_loaders_load_again()
    {
        using var world = new ResourceWorld();
        world.UseManifest(new("a", "a.bundle", 1, [2]), new("b", "b.bundle", 2));
        AssetBundleInfo? a = null;
        var loader = world.Manager.Load("a", info => a = info, true)!;
        world.FramesUntil(() => a is not null);
        // Sixty frames of 0.1 seconds make 6 seconds, more than the minimum life of 5, so age no
        // longer protects a.
        for (var i = 0; i < 60; i++)
        {
            world.Frame(0.1f);
        }
        world.UseManifest(new("a", "a.bundle", 1, [2]), new("b", "b.bundle", 2), new("c", "c.bundle", 3));
        // The slow read of c keeps the batch open, so the sweep that follows must leave a and b
        // alone.
        world.Files.FramesPerRead = 1000;
        world.Manager.Load("c", null, true);
        world.Manager.UnloadUnusedBundle(false);
        Assert.Equal(2, world.Manager.GetLoadedAssetBundleCount());

        // Once the batch is over, one sweep takes the record and, in a later pass, the dependency it freed.
        world.Files.FramesPerRead = 1;
        world.FramesUntil(() => !world.Manager.isCurrentLoading);
        world.Manager.UnloadUnusedBundle(false);
        // Disposing a releases b, which the same sweep then takes too. Bundle c stays, as it has
        // only just loaded.
        Assert.Equal(1, world.Manager.GetLoadedAssetBundleCount());
        Assert.NotNull(world.Manager.GetBundleInfo("c.bundle"));
        Assert.Equal(LoadState.State_None, loader.state);
        AssetBundleInfo? again = null;
        // The loader went back to State_None when its bundle was unloaded, so the manager can use
        // the same object again; b comes back with it as a dependency.
        Assert.Same(loader, world.Manager.Load("a", info => again = info, true));
        world.FramesUntil(() => again is not null);
        Assert.Single(again!.deps!);
    }

    [Fact]
    public void Release_and_reference_queries_answer_zero_for_what_is_not_there()
    {
        using var world = new ResourceWorld();
        // The key is what the path UI/a.prefab turns into: lower case, with =o for .prefab.
        world.UseManifest(new ManifestEntry("ui/a=o", "a.bundle", 1));
        using var warnings = new AppLog(LogType.Warning);
        // A bundle that is listed but not loaded gives 0 silently, while a path that is not in the
        // manifest also logs a warning.
        Assert.Equal(0, world.Manager.Release("UI/a.prefab"));
        Assert.Empty(warnings.Texts);
        Assert.Equal(0, world.Manager.Release("UI/none.prefab"));
        Assert.Contains("=======can't get bundle data ：UI/none.prefab", warnings.Texts);
        Assert.Equal(0, world.Manager.GetAssetBundleRefCount("UI/a.prefab"));

        AssetBundleInfo? a = null;
        world.Manager.Load("UI/a.prefab", info => a = info);
        world.FramesUntil(() => a is not null);
        a!.Retain();
        a.Retain();
        Assert.Equal(2, world.Manager.GetAssetBundleRefCount("UI/a.prefab"));
        // Release returns the count that is left, so 2 becomes 1 and the record stays loaded.
        Assert.Equal(1, world.Manager.Release("UI/a.prefab"));
        Assert.Same(a, world.Manager.GetBundleInfo("a.bundle"));
    }
}
