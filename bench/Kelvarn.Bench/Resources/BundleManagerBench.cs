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
    private HeadlessHost? _host;
    private byte[] _manifest300 = [];
    private string[] _keys = [];
    private int _done;
    private LoadAssetCompleteHandler? _onLoaded;

    [GlobalSetup]
    public void Setup()
    {
        ResourceSeams.Files = new MemoryFiles();
        ResourceSeams.Paths = new DownloadedPaths();
        AssetBundleManager.manifestPublicKey = string.Empty;
        _host = new HeadlessHost();
        _host.Step(0.02f);
        _ = Kelvarn.Game.KvCoroutine.Instance;
        _manifest300 = Manifest(300);
        _keys = Enumerable.Range(1, 300).Select(i => "k" + i).ToArray();
        _onLoaded = _ => _done++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        ResourceSeams.Reset();
    }

    [IterationSetup(Targets = [nameof(IdleFrameWith1000Bundles), nameof(IdleLoopWith1000Bundles)])]
    public void LoadThousand()
    {
        var manager = AssetBundleManager.Instance;
        manager.RemoveAll();
        manager.InitVersionInfo(false, Manifest(1000));
        AssetBundleManager.MAX_REQUEST = 50;
        manager.InitMaxRequestCount();
        for (var i = 1; i <= 1000; i++)
        {
            manager.Load("k" + i, info => info!.Retain(), true);
        }
        while (manager.isCurrentLoading)
        {
            _host!.Step(0.02f);
        }
        for (var i = 0; i < 10; i++)
        {
            _host!.Step(0.02f);
        }
    }

    /// <summary>Requests 300 bundles and runs frames until the batch is over.</summary>
    [Benchmark]
    public int Batch300()
    {
        var manager = AssetBundleManager.Instance;
        manager.RemoveAll();
        manager.InitVersionInfo(false, _manifest300);
        AssetBundleManager.MAX_REQUEST = 5;
        manager.InitMaxRequestCount();
        _done = 0;
        foreach (var key in _keys)
        {
            manager.Load(key, _onLoaded, true);
        }
        while (manager.isCurrentLoading)
        {
            _host!.Step(0.02f);
        }
        return _done;
    }

    /// <summary>One engine frame while the manager holds 1000 loaded, retained bundles and nothing loads.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void IdleFrameWith1000Bundles()
    {
        for (var i = 0; i < 1000; i++)
        {
            _host!.Step(0.001f);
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

        public void LoadFromFileAsync(string path, Action<IAssetBundle?> done) => done(new MemoryBundle());

        public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done) => done(new MemoryBundle(), null);
    }

    private sealed class DownloadedPaths : IBundlePathSource
    {
        public int GetUseResVersion() => 1;

        public string? GetBundleFilePath(string addressKey, out int state)
        {
            state = 1;
            return addressKey;
        }
    }
}
