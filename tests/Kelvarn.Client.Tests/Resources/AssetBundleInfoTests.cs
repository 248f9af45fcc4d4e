/*
 * Tests a single bundle record on its own: when it counts as unused, how it finds and caches
 * assets, and what it gives back when disposed. Ready builds a loaded record from a one-entry
 * manifest and starts its life at the current mNow. Tests then move mNow by hand, which
 * ResourceSeams.Clock reads, so no real time passes.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Resources;

[Collection("Engine")]
public sealed class AssetBundleInfoTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private float mNow = 50f;

    public AssetBundleInfoTests()
    {
        ResourceSeams.Clock = () => mNow;
    }

    public void Dispose()
    {
        mHost.Dispose();
        // The clock is a static hook that points into this instance, so it is reset for the tests
        // that follow.
        ResourceSeams.Reset();
    }

    private AssetBundleInfo Ready(IAssetBundle? bundle = null, int changeType = 0)
    {
        var info = new AssetBundleInfo
        {
            bundle = bundle,
            bundleName = "b.bundle",
            data = ManifestFixture.Reader(new ManifestEntry("b", "b.bundle", 1, changeType: changeType)).GetAssetBundleData("b"),
            isReady = true,
        };
        // Starts the minimum life now; tests add to mNow afterwards to make the record older.
        info.ResetLifeTime();
        return info;
    }

    /// <summary>
    /// The limit itself still protects the record: at exactly 5 seconds it is in use, and only past
    /// that is it unused.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, false)]
    [InlineData(5.1f, true)]
    public void A_record_is_unused_only_after_its_minimum_life(float age, bool unused)
    {
        var info = Ready();
        mNow += age;
        Assert.Equal(unused, info.isUnused);
    }

    [Fact]
    public void Counts_and_live_owners_hold_a_record_and_dead_owners_are_pruned()
    {
        var info = Ready();
        mNow += 6f;
        info.Retain();
        Assert.False(info.isUnused);
        info.Release();
        // One release more than there were retains takes the count to -1, which still counts as
        // unused.
        info.Release();
        Assert.Equal(-1, info.GetRefCount());
        Assert.True(info.isUnused);

        var owner = new GameObject("owner");
        info.Retain(owner);
        // Retaining for the same owner twice keeps one entry, so owners are a set and not a count.
        info.Retain(owner);
        Assert.Single(info.references!);
        Assert.False(info.isUnused);
        EngineObject.DestroyImmediate(owner);
        // Reading isUnused is what removes the destroyed owner, which is why the list is empty
        // only after this line.
        Assert.True(info.isUnused);
        Assert.Empty(info.references!);

        Assert.Throws<ArgumentException>(() => info.Retain((EngineObject?)null));
        // A destroyed owner is refused just like null, as it could never hold the record.
        Assert.Throws<ArgumentException>(() => info.Retain(owner));

        var notReady = new AssetBundleInfo();
        // A record that never became ready is not unused, however old it is.
        mNow += 100f;
        Assert.False(notReady.isUnused);
    }

    [Fact]
    public void Releasing_below_zero_clears_the_rebuild_flag()
    {
        var info = Ready();
        info.isRevert = true;
        info.Retain();
        // The count goes from 1 to 0 here and the flag already falls; the second release, from 0
        // to -1, clears it again.
        info.Release();
        Assert.False(info.isRevert);
        info.isRevert = true;
        info.Release();
        Assert.False(info.isRevert);
        Assert.Equal(-1, info.refCount);
    }

    [Fact]
    public void A_single_asset_bundle_answers_any_path_and_misses_are_cached()
    {
        var probe = new TextProbe("only");
        var single = new FakeBundle("p", ("Assets/Res/x.txt", probe));
        var info = Ready(single);
        // With one asset in the bundle the path is not compared at all.
        Assert.Same(probe, info.GetObject("anything/at/all.png"));

        var pair = new FakeBundle("q", ("Assets/Res/a.txt", new TextProbe("a")), ("Assets/Res/b.txt", new TextProbe("b")));
        var two = Ready(pair);
        Assert.Equal("b", ((TextProbe)two.GetObject("b.txt")!).Text);
        Assert.Null(two.GetObject("c.txt"));
        var loads = pair.Loads;
        // The first miss is remembered as an empty result, so asking again adds no load.
        Assert.Null(two.GetObject("c.txt"));
        Assert.Equal(loads, pair.Loads);

        two.bundle = null;
        Assert.Null(two.GetObject("never.txt"));
        // Without a bundle the miss is not remembered.
        Assert.False(two.assetDic.ContainsKey("never.txt"));
    }

    /// <summary>
    /// The asked path ends in .PREFAB and the asset in .prefab, so the first try misses. The retry
    /// lowers only the extension, keeps the capitals in Hero/Hero, and caches the asset under the
    /// corrected path. The second asset keeps the single-asset shortcut out of play.
    /// </summary>
    [Theory]
    [InlineData("Assets/ResChange/Hero/Hero.prefab", "Assets/ResChange/Other/o.prefab", "Hero/Hero.PREFAB", "Hero/Hero.prefab")]
    [InlineData("Assets/ResHouse/Hero/Hero.prefab", "Assets/ResHouse/Other/o.prefab", "Hero/Hero.PREFAB", "Hero/Hero.prefab")]
    public void A_changed_bundle_retries_with_a_lower_case_extension(string first, string second, string asked, string cachedUnder)
    {
        var hero = new TextProbe("hero");
        var bundle = new FakeBundle("r", (first, hero), (second, new TextProbe("other")));
        var info = Ready(bundle, ResChangeType.MESH_PREFAB);
        Assert.Same(hero, info.GetObject(asked));
        Assert.True(info.assetDic.ContainsKey(cachedUnder));
    }

    /// <summary>
    /// Only the content root is taken from the first asset: Assets/Res/t/a.png gives Assets/Res,
    /// without t, so a.png is loaded as Assets/Res/a.png.
    /// </summary>
    [Theory]
    [InlineData("Assets/RHThumbnail/t/a.png", "a.png", "Assets/RHThumbnail/a.png")]
    [InlineData("Assets/ResHouse/t/a.png", "a.png", "Assets/ResHouse/a.png")]
    [InlineData("Assets/Res/t/a.png", "a.png", "Assets/Res/a.png")]
    public void Other_bundles_take_the_folder_of_their_first_asset(string firstName, string path, string loaded)
    {
        var asset = new TextProbe("x");
        var bundle = new FakeBundle("s", (firstName, new TextProbe("first")), (loaded, asset));
        Assert.Same(asset, Ready(bundle).GetObject(path));
    }

    [Fact]
    public void Lookups_by_path_drop_the_content_folders()
    {
        var a = new TextProbe("a");
        var b = new TextProbe("b");
        var info = Ready(new FakeBundle("t", ("Assets/Res/UI/a.png", a), ("Assets/ResChange/Hero/b.prefab", b)));
        Assert.Same(a, info.GetObjectByPath("UI/a.png"));
        Assert.Same(b, info.GetObjectByPath("Hero/b.prefab"));
        Assert.Null(info.GetObjectByPath("missing"));
    }

    [Fact]
    public void Dispose_releases_each_dependency_once_and_leaves_their_dependants_lists()
    {
        var dep1 = Ready();
        dep1.bundleName = "d1";
        var dep2 = Ready();
        dep2.bundleName = "d2";
        var bundle = new FakeBundle("u", ("Assets/Res/x.txt", new TextProbe("x")));
        var info = Ready(bundle);
        info.AddDependency(dep1);
        // The repeated dependency is ignored, so dep1 is retained once and must be released once;
        // a second retain would keep it loaded for good.
        info.AddDependency(dep1);
        info.AddDependency(dep2);
        Assert.Equal(1, dep1.refCount);
        Assert.Equal(["b.bundle"], dep1.depChildren!);
        AssetBundleInfo? unloaded = null;
        info.onUnloaded = abi => unloaded = abi;

        info.Dispose(true);

        Assert.Equal(0, dep1.refCount);
        Assert.Equal(0, dep2.refCount);
        Assert.Empty(dep1.depChildren!);
        Assert.Empty(dep2.depChildren!);
        Assert.True(bundle.UnloadedWith);
        Assert.Null(info.bundle);
        Assert.Same(info, unloaded);
        Assert.True(info.isReleased);
        Assert.Null(info.deps);
    }
}
