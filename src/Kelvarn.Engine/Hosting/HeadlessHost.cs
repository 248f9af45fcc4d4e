namespace Kelvarn.Engine.Hosting;

/// <summary>
/// Host for tests: no window, virtual clocks, a recording render backend. Each <see cref="Step(float)"/> runs one frame.
/// Dispose it at the end of the test so the next one starts with a clean world.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(HeadlessHostOptions? options = null)
        : this(options ?? new HeadlessHostOptions(), new RecordingRenderBackend())
    {
    }

    private HeadlessHost(HeadlessHostOptions options, RecordingRenderBackend recorder) : base(options, recorder)
    {
        Recorder = recorder;
        FrameDelta = options.FrameDelta;
        EngineWorld.Current.Input.Device = Device;
        AudioModule.Current.Device = Audio;
    }

    /// <summary>The recording sound device: what is loaded and how each source was last set.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    /// <summary>The virtual screen and input: set the resolution and inject pointer and key events here.</summary>
    public VirtualDevice Device { get; } = new();

    public RecordingRenderBackend Recorder { get; }

    /// <summary>Real seconds per frame of <see cref="Step()"/> and <see cref="RunFrames(int)"/>.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt) => RunFrame(dt);

    public void Step() => RunFrame(FrameDelta);

    public void RunFrames(int count) => RunFrames(count, FrameDelta);

    public void RunFrames(int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame(dt);
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame) or <paramref name="maxFrames"/> ran; returns the condition.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float? dt = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(dt ?? FrameDelta);
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, but pauses up to <paramref name="sleepMs"/> between frames so work on other threads
    /// can finish; a pause ends early when another thread posts work to the main thread.
    /// </summary>
    public bool RunUntilWithWorkers(Func<bool> condition, int maxFrames, int sleepMs = 5, float? dt = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(dt ?? FrameDelta);
            if (!condition())
            {
                WaitForPostedWork(sleepMs);
            }
        }
        return condition();
    }
}
