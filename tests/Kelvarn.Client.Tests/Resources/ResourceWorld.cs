using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>
/// A headless engine with the bundle manager on fake bundle files, paths and downloader,
/// and the manager's statics restored afterwards.
/// </summary>
internal sealed class ResourceWorld : IDisposable
{
    private readonly int mMaxRequest = AssetBundleManager.MAX_REQUEST;
    private readonly int mMaxUnload = AssetBundleManager.MAX_UNLOAD;
    private readonly bool mEngineFiles;

    /// <summary>With <paramref name="engineFiles"/> the bundles are real files opened by the engine.</summary>
    public ResourceWorld(bool engineFiles = false)
    {
        mEngineFiles = engineFiles;
        if (!engineFiles)
        {
            ResourceSeams.Files = Files;
        }
        ResourceSeams.Paths = Paths;
        ResourceSeams.Downloader = Downloader;
        ResourceHelper.resLoader = null;
        AssetBundleManager.manifestPublicKey = string.Empty;
        Host = new HeadlessHost();
        Host.Step(0.02f);
        _ = KvCoroutine.Instance;
    }

    public HeadlessHost Host { get; }

    public FakeBundleFiles Files { get; } = new();

    public FakePaths Paths { get; } = new();

    public FakeDownloader Downloader { get; } = new();

    /// <summary>Engine seconds at the start of the frame (the records' clock).</summary>
    public float Now => Time.FrameTime;

    public AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>Reads a manifest document straight into the manager.</summary>
    public void UseManifest(params ManifestEntry[] entries) => Manager.InitVersionInfo(false, ManifestFixture.Document(entries));

    /// <summary>One frame: the manager's loop, then the reads due.</summary>
    public void Frame(float dt = 0.02f)
    {
        Host.Step(dt);
        Files.Pump();
    }

    public void FramesUntil(Func<bool> condition, int max = 2000)
    {
        // With engine files the frames also wait on worker reads: a loaded machine gets up to 10 s for them.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition() && (i < max || (mEngineFiles && clock.Elapsed < TimeSpan.FromSeconds(10))); i++)
        {
            Frame();
            if (mEngineFiles)
            {
                // The engine reads bundle files on worker threads.
                Thread.Sleep(1);
            }
        }
        Assert.True(condition(), "condition not reached");
    }

    public void Dispose()
    {
        Host.Dispose();
        ResourceSeams.Reset();
        BundleFolders.Reset();
        ResourceHelper.resLoader = null;
        AssetBundleManager.manifestPublicKey = null;
        AssetBundleManager.MAX_REQUEST = mMaxRequest;
        AssetBundleManager.MAX_UNLOAD = mMaxUnload;
        AssetBundleManager.SYNC_LOAD_BUNDLE = 0;
        ShellServices.Reset();
    }
}
