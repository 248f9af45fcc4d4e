namespace Kelvarn.Engine.Hosting;

/// <summary>
/// Base of the hosts. Constructing one starts a clean engine world (objects, scenes, clocks, queues);
/// <see cref="RunFrame"/> runs one frame on the calling thread, which becomes the main thread;
/// <see cref="Dispose()"/> destroys every object (running their hooks) and drops the world.
/// A new host in the same flow of code tears down the previous world (running its destroy hooks) and replaces it; hosts started apart (parallel tests) each keep their own.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly EngineWorld _world;
    private readonly string? _createdRoot;
    private bool _disposed;
    private volatile bool _closeRequested;

    protected EngineHost(EngineHostOptions options, IRenderBackend renderBackend)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(renderBackend);
        if (!(options.FixedDeltaTime > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.FixedDeltaTime, "The fixed delta must be positive.");
        }
        _world = EngineWorld.StartForHost(this);
        RenderBackend = renderBackend;
        if (string.IsNullOrEmpty(options.DataRoot))
        {
            _createdRoot = Path.Combine(Path.GetTempPath(), "kelvarn-" + Guid.NewGuid().ToString("N"));
            DataRoot = _createdRoot;
        }
        else
        {
            DataRoot = Path.GetFullPath(options.DataRoot);
        }
        TemporaryFolder = string.IsNullOrEmpty(options.TemporaryFolder)
            ? Path.Combine(DataRoot, "temp")
            : Path.GetFullPath(options.TemporaryFolder);
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(TemporaryFolder);
        var app = options.Application ?? new ApplicationOptions();
        Application.Configure(app, string.IsNullOrEmpty(app.RootFolder) ? DataRoot : app.RootFolder, TemporaryFolder);
        Time.FixedDeltaTime = options.FixedDeltaTime;
        Time.TargetFrameRate = options.TargetFrameRate;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _world.Frames.FrameStarted = OnFrameStart;
        if (renderBackend is IGraphicsDevice device)
        {
            _world.Module<RenderModule>().Device = device;
        }
    }

    /// <summary>Runs at the start of every frame, after the clocks advanced: latch input and window state here.</summary>
    protected virtual void OnFrameStart()
    {
    }

    /// <summary>The host that owns the current world, or null.</summary>
    public static EngineHost? Current => EngineWorld.CurrentOrNull?.Host;

    public IRenderBackend RenderBackend { get; }

    /// <summary>Root of the data, persistent-data and streaming-assets folders.</summary>
    public string DataRoot { get; }

    public string TemporaryFolder { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Asks to close, as the window's close button does (from any thread): the next frame makes the application's
    /// quit request, which the application may refuse.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Makes the quit request of a pending close; the frame does this itself before it runs.</summary>
    protected void ApplyCloseRequest()
    {
        if (_closeRequested)
        {
            _closeRequested = false;
            Application.Quit();
        }
    }

    /// <summary>Runs one frame that advances the clocks by <paramref name="realDelta"/> real seconds.</summary>
    public void RunFrame(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyCloseRequest();
        _world.MainThreadId = Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_world.Context);
        try
        {
            _world.RunFrame(realDelta, RenderBackend);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>A real clock for <see cref="Time.RealtimeSinceStartup"/>; by default real time is the sum of frame deltas.</summary>
    protected void UseRealtimeSource(Func<double> source) => _world.RealtimeSource = source;

    /// <summary>Blocks for up to <paramref name="milliseconds"/> until work is posted to this host's main thread.</summary>
    protected void WaitForPostedWork(int milliseconds) => _world.Context.WaitForWork(milliseconds);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        if (!disposing)
        {
            return;
        }
        _world.TearDown();
        if (ReferenceEquals(EngineWorld.CurrentOrNull, _world))
        {
            EngineWorld.Reset();
        }
        if (_createdRoot is not null)
        {
            try
            {
                Directory.Delete(_createdRoot, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        EngineLog.LogException(e.Exception);
        e.SetObserved();
    }
}
