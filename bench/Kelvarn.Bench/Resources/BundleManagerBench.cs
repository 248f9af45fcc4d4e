/*
 * Measures the bundle manager without disk or network by plugging in-memory files and paths into
 * ResourceSeams. Setup installs these seams before creating the host and prepares a 300-entry
 * manifest with its keys. Batch300 clears the manager, requests all keys and steps the host until
 * loading ends. The two idle benchmarks start from the 1000 retained bundles that LoadThousand
 * loads before each iteration, and time either whole host frames or LoopOnce alone.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Resources;

/// <summary>
/// The bundle manager on in-memory bundles: a batch of 300 requests (with dependencies, 5 reads in flight)
/// run to its end, and an idle frame with 1000 loaded bundles.
/// </summary>
[MemoryDiagnoser]
public class BundleManagerBench
{
    private HeadlessHost? mHost;
    private byte[] mManifest300 = [];
    private string[] mKeys = [];
    /// <summary>
    /// Completed callbacks in the current batch; Batch300 sets it to zero before requesting.
    /// </summary>
    private int mDone;
    private LoadAssetCompleteHandler? mOnLoaded;

    [GlobalSetup]
    public void Setup()
    {
        ResourceSeams.Files = new MemoryFiles();
        ResourceSeams.Paths = new DownloadedPaths();
        AssetBundleManager.manifestPublicKey = string.Empty;
        mHost = new HeadlessHost();
        mHost.Step(0.02f);
        _ = Kelvarn.Game.KvCoroutine.Instance;
        mManifest300 = Manifest(300);
        mKeys = Enumerable.Range(1, 300).Select(i => "k" + i).ToArray();
        // Created once and shared by all requests, so the batch does not allocate a delegate per
        // key.
        mOnLoaded = _ => mDone++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHost?.Dispose();
        ResourceSeams.Reset();
    }

    /// <summary>
    /// Runs outside the measured time, and only for the two idle benchmarks; Batch300 prepares the
    /// manager itself.
    /// </summary>
    [IterationSetup(Targets = [nameof(IdleFrameWith1000Bundles), nameof(IdleLoopWith1000Bundles)])]
    public void LoadThousand()
    {
        var manager = AssetBundleManager.Instance;
        manager.RemoveAll();
        manager.InitVersionInfo(false, Manifest(1000));
        // The static limit is set first, then InitMaxRequestCount is called to take it up.
        // Batch300 sets its own limit of 5 the same way, so neither depends on which ran last.
        AssetBundleManager.MAX_REQUEST = 50;
        manager.InitMaxRequestCount();
        for (var i = 1; i <= 1000; i++)
        {
            // Retaining in the callback keeps each bundle held, so the idle frames still find all
            // 1000.
            manager.Load("k" + i, info => info!.Retain(), true);
        }
        while (manager.isCurrentLoading)
        {
            mHost!.Step(0.02f);
        }
        // Ten further frames let work left over from loading finish before the idle measurement.
        for (var i = 0; i < 10; i++)
        {
            mHost!.Step(0.02f);
        }
    }

    /// <summary>Requests 300 bundles and runs frames until the batch is over.</summary>
    [Benchmark]
    public int Batch300()
    {
        var manager = AssetBundleManager.Instance;
        // Dropping everything first makes each call load all 300 bundles again instead of finding
        // them in memory.
        manager.RemoveAll();
        manager.InitVersionInfo(false, mManifest300);
        AssetBundleManager.MAX_REQUEST = 5;
        manager.InitMaxRequestCount();
        mDone = 0;
        foreach (var key in mKeys)
        {
            manager.Load(key, mOnLoaded, true);
        }
        while (manager.isCurrentLoading)
        {
            mHost!.Step(0.02f);
        }
        return mDone;
    }

    /// <summary>One engine frame while the manager holds 1000 loaded, retained bundles and nothing loads.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void IdleFrameWith1000Bundles()
    {
        // A thousand steps of 0.001 add up to one second of engine time per call.
        for (var i = 0; i < 1000; i++)
        {
            mHost!.Step(0.001f);
        }
    }

    /// <summary>The manager's own per-frame work while it holds 1000 loaded, retained bundles and nothing loads.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void IdleLoopWith1000Bundles()
    {
        var manager = AssetBundleManager.Instance;
        for (var i = 0; i < 1000; i++)
        {
            manager.LoopOnce();
        }
    }

    private static byte[] Manifest(int count)
    {
        var resources = new JsonArray();
        for (var i = 1; i <= count; i++)
        {
            var entry = new JsonObject { ["key"] = "k" + i, ["name"] = "b" + i + ".bundle", ["id"] = i };
            // The first third each depend on one entry in the upper half. With 300 entries, k1 to
            // k100 depend on ids 151 to 250, which have no dependencies themselves, so chains are
            // one level deep.
            if (i <= count / 3)
            {
                entry["depends"] = new JsonArray(i + count / 2);
            }
            resources.Add(entry);
        }
        return JsonToFlexBufferConverter.Convert(new JsonObject { ["resources"] = resources }.ToJsonString());
    }

    private sealed class MemoryBundle : IAssetBundle
    {
        private static readonly string[] Names = ["Assets/Res/a.txt"];

        public string[] GetAllAssetNames() => Names;

        /// <summary>
        /// Assets are always null, as only the handling of bundles is measured.
        /// </summary>
        public object? LoadAsset(string name, System.Type type) => null;

        public void LoadAssetAsync(string name, System.Type type, Action<object?> done) => done(null);

        public object?[] LoadAllAssets() => [];

        public void LoadAllAssetsAsync(Action<object?[]> done) => done([]);

        public void Unload(bool unloadAllLoadedObjects)
        {
        }
    }

    private sealed class MemoryFiles : IBundleFiles
    {
        public IAssetBundle? LoadFromFile(string path) => new MemoryBundle();

        /// <summary>
        /// Calls back before returning, so no real read time enters the results.
        /// </summary>
        public void LoadFromFileAsync(string path, Action<IAssetBundle?> done) => done(new MemoryBundle());

        public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done) => done(new MemoryBundle(), null);
    }

    private sealed class DownloadedPaths : IBundlePathSource
    {
        public int GetUseResVersion() => 1;

        /// <summary>
        /// Resolves any key to itself, with state 1; MemoryFiles ignores the path, so it need not
        /// exist.
        /// </summary>
        public string? GetBundleFilePath(string addressKey, out int state)
        {
            state = 1;
            return addressKey;
        }
    }
}
