using System.Diagnostics;
using Kelvarn.Engine.Backend.Raylib;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Hosting;

/// <summary>
/// The window host: opens a raylib window and runs the engine's frames in it at the target frame rate until the
/// window is closed (a quit the application may cancel), <see cref="Application.Quit"/> is accepted, or the frame
/// limit is reached. Create it and call <see cref="Run"/> on the program's main thread.
/// </summary>
public sealed class RaylibHost : EngineHost
{
    private const int DefaultFrameRate = 60;

    private readonly RaylibHostOptions _options;
    private readonly RaylibRenderBackend _backend;

    public RaylibHost(RaylibHostOptions options)
        : this(options ?? throw new ArgumentNullException(nameof(options)), new RaylibRenderBackend())
    {
    }

    private RaylibHost(RaylibHostOptions options, RaylibRenderBackend backend)
        : base(options, backend)
    {
        _options = options;
        _backend = backend;
        EngineWorld.Current.Input.Device = new RaylibDevice(options.Width, options.Height);
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    private string? _screenshot;
    private Stopwatch? _clock;
    private int _appliedRate;
    private int _appliedVSync;
    private double _last;
    private bool _focused;
    private bool _audio;
    private bool _open;

    /// <summary>
    /// Runs until the end; returns the exit code (0, the accepted quit's code, or 1 when the window or the screenshot
    /// failed). <paramref name="beforeClose"/> runs after the last frame, with the window still open.
    /// </summary>
    public int Run(Action? beforeClose = null)
    {
        if (!Open())
        {
            return 1;
        }
        try
        {
            while (Step())
            {
            }
            beforeClose?.Invoke();
        }
        finally
        {
            Close();
        }
        if (_screenshot != null && _backend.CaptureSucceeded != true)
        {
            return 1;
        }
        return Application.IsQuitting ? Application.ExitCode : 0;
    }

    /// <summary>Opens the window (and the audio device); false with a logged error when it cannot. <see cref="Run"/> does this itself.</summary>
    public bool Open()
    {
        _screenshot = string.IsNullOrEmpty(_options.ScreenshotPath) ? null : System.IO.Path.GetFullPath(_options.ScreenshotPath);
        if (_screenshot != null)
        {
            var folder = System.IO.Path.GetDirectoryName(_screenshot);
            if (!string.IsNullOrEmpty(folder))
            {
                try
                {
                    Directory.CreateDirectory(folder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogError("Cannot create the screenshot folder " + folder + ": " + e.Message);
                    return false;
                }
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The window library crashes instead of failing when there is no display at all.
            EngineLog.LogError("Cannot open the window: no display (DISPLAY and WAYLAND_DISPLAY are unset; use xvfb-run for a virtual one)");
            return false;
        }

        Backend.Raylib.NativeChatter.QuietTrace();
        var flags = (RL.ConfigFlags)0;
        if (_options.Resizable)
        {
            flags |= RL.ConfigFlags.ResizableWindow;
        }
        // Multisampling is chosen with the window: a change asked for in a run takes effect here, at the next start.
        if (QualitySettings.StoredAntiAliasing() >= 2)
        {
            flags |= RL.ConfigFlags.Msaa4xHint;
        }
        if (flags != 0)
        {
            RL.Raylib.SetConfigFlags(flags);
        }
        RL.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            EngineLog.LogError("Cannot open the window (no display or no OpenGL 3.3)");
            return false;
        }
        _open = true;
        if (GlNative.Renderer() is { Length: > 0 } renderer)
        {
            SystemInfo.GraphicsDeviceName = renderer;
        }
        SystemInfo.GraphicsDeviceVendor = GlNative.Vendor() ?? string.Empty;
        SystemInfo.GraphicsDeviceVendorId = GlNative.VendorId(SystemInfo.GraphicsDeviceVendor);
        SystemInfo.GraphicsMemorySize = GlNative.GraphicsMemoryMb();
        EngineLog.Log("Graphics device: " + SystemInfo.GraphicsDeviceName + " (" + SystemInfo.GraphicsDeviceVendor + ", "
            + SystemInfo.GraphicsMemorySize + " MB)");
        Clipboard.Connect(RL.Raylib.SetClipboardText, () => RL.Raylib.GetClipboardText_() ?? string.Empty);
        _audio = OpenAudio();
        // Escape belongs to the game, not to closing the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        var clock = Stopwatch.StartNew();
        _clock = clock;
        UseRealtimeSource(() => clock.Elapsed.TotalSeconds);
        _appliedRate = -1;
        _appliedVSync = -1;
        _last = 0.0;
        _focused = RL.Raylib.IsWindowFocused();
        return true;
    }

    /// <summary>Runs one frame in the open window; false once the run should end (the window closed, a quit accepted, the frame limit).</summary>
    public bool Step()
    {
        var rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;
        // The window library reads a target of 0 as no cap.
        var target = _options.FrameRateCapLifted ? 0 : rate;
        if (target != _appliedRate)
        {
            RL.Raylib.SetTargetFPS(target);
            _appliedRate = target;
        }
        var vsync = QualitySettings.VSyncCount;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1)
            {
                RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            }
            else
            {
                RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            }
            _appliedVSync = vsync;
        }
        if (RL.Raylib.WindowShouldClose())
        {
            RequestClose();
        }
        // Before the last-frame test, so that an accepted quit still gets its captured frame.
        ApplyCloseRequest();
        bool nowFocused = RL.Raylib.IsWindowFocused();
        if (nowFocused != _focused)
        {
            _focused = nowFocused;
            Application.NotifyFocusChanged(_focused);
        }
        Application.NotifyPaused(RL.Raylib.IsWindowMinimized());

        var now = _clock!.Elapsed.TotalSeconds;
        var delta = FramesRun == 0 ? 1.0 / rate : now - _last;
        _last = now;
        var lastFrame = Application.IsQuitting || (_options.MaxFrames > 0 && FramesRun + 1 >= _options.MaxFrames);
        if (lastFrame && _screenshot != null)
        {
            _backend.CapturePath = _screenshot;
        }
        RunFrame((float)delta);
        FramesRun++;
        // A quit accepted during the frame ends the loop now; with a screenshot wanted, one more frame is the captured last one.
        return !(lastFrame || (Application.IsQuitting && _screenshot == null));
    }

    /// <summary>Closes the window and the audio device and saves the preferences.</summary>
    public void Close()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        CloseAudio(_audio);
        Clipboard.Connect(null, null);
        RL.Raylib.CloseWindow();
        Preferences.Save();
    }

    // Sound goes to the audio device when one opens; without one (as on a build server) sources keep their clocks silently.
    private static bool OpenAudio()
    {
        Backend.Raylib.NativeChatter.OpenAudioQuietly(RL.Raylib.InitAudioDevice);
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            EngineLog.LogWarning("No audio device could be opened: sound plays silently.");
            return false;
        }
        AudioModule.Current.Device = new Backend.Raylib.RaylibAudioDevice();
        return true;
    }

    private static void CloseAudio(bool opened)
    {
        var module = AudioModule.Current;
        module.Device.Close();
        module.Device = null!;
        if (opened)
        {
            RL.Raylib.CloseAudioDevice();
        }
    }
}
