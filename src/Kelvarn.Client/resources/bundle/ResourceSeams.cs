using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The outside services the resource layer calls: the engine's bundle files, the version manager's path lookup,
/// the downloader, the renderers and the clock. Tests replace them; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class ResourceSeams
{
    public static IBundleFiles Files { get; set; } = new EngineBundleFiles();

    public static IBundlePathSource Paths { get; set; } = new LocalBundlePaths();

    public static IBundleDownloader Downloader { get; set; } = new NoBundleDownloader();

    /// <summary>Where the template rebuild puts meshes and materials.</summary>
    public static IRendererAccess Renderers { get; set; } = new EngineRendererAccess();

    /// <summary>Engine seconds since start-up at the start of the frame.</summary>
    public static Func<float> Clock { get; set; } = DefaultClock;

    public static void Reset()
    {
        Files = new EngineBundleFiles();
        Paths = new LocalBundlePaths();
        Downloader = new NoBundleDownloader();
        Renderers = new EngineRendererAccess();
        Clock = DefaultClock;
    }

    private static float DefaultClock() => Time.FrameTime;
}
