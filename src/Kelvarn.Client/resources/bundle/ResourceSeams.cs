using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The outside services the resource layer calls: the engine's bundle files and template copies, the version
/// manager's path lookup, the downloader and the clock. Tests replace them; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class ResourceSeams
{
    public static IBundleFiles Files { get; set; } = new EngineBundleFiles();

    public static IBundlePathSource Paths { get; set; } = new LocalBundlePaths();

    public static IBundleDownloader Downloader { get; set; } = new NoBundleDownloader();

    /// <summary>Engine seconds since start-up at the start of the frame.</summary>
    public static Func<float> Clock { get; set; } = DefaultClock;

    /// <summary>Copies an object template (position, rotation and parent when placed); null when it cannot.</summary>
    public static Func<GameObject, TemplatePlacement?, GameObject?> Instantiate { get; set; } = Copy;

    public static void Reset()
    {
        Files = new EngineBundleFiles();
        Paths = new LocalBundlePaths();
        Downloader = new NoBundleDownloader();
        Clock = DefaultClock;
        Instantiate = Copy;
    }

    private static float DefaultClock() => Time.FrameTime;

    private static GameObject? Copy(GameObject template, TemplatePlacement? placement) =>
        !EngineObject.IsAlive(template) ? null
        : placement is { } p ? EngineObject.Instantiate(template, p.position, p.rotation, p.parent)
        : EngineObject.Instantiate(template);
}
