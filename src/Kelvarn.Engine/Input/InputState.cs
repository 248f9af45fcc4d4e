using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

/// <summary>The world's screen and input device, the input latched for the frame and the screen-size event.</summary>
internal sealed class InputState
{
    private IPlatformDevice? _device;
    private Action<int, int>? _screenSizeChanged;

    /// <summary>The screen and input device; a virtual one until a host attaches its own.</summary>
    public IPlatformDevice Device
    {
        get
        {
            if (_device is null)
            {
                Device = new VirtualDevice();
            }
            return _device!;
        }
        set
        {
            _device = value ?? throw new ArgumentNullException(nameof(value));
            ScreenWidth = value.ScreenWidth;
            ScreenHeight = value.ScreenHeight;
        }
    }

    public InputFrame Frame { get; } = new();

    // Keys held by the program, and the changes asked for since the last latch.
    private readonly HashSet<KeyCode> _simulated = new();
    // The held simulated keys at the start of the frame's changes, refilled every frame a key is held.
    private readonly HashSet<KeyCode> _simulatedBefore = new();
    private readonly List<(KeyCode Key, bool Held)> _simulatedChanges = new();

    public void SimulateKey(KeyCode key, bool held) => _simulatedChanges.Add((key, held));

    // Clicks asked for by the program, one at a time: the pointer stands at the point for a press frame and a
    // release frame, whatever the device reports, then goes back to the device.
    private readonly Queue<(Vector2 At, int Button)> _clicks = new();
    private bool _clickPressed;

    // Where the device last put the pointer, and where a click held it in the last frame.
    private Vector2 _devicePointer;
    private Vector2? _heldAt;

    public void SimulateClick(Vector2 position, int button) => _clicks.Enqueue((position, button));

    private void ApplySimulatedClick()
    {
        var polled = Frame.MousePosition;
        if (_heldAt is not { } held || polled != held)
        {
            _devicePointer = polled;
        }
        if (_clicks.Count == 0)
        {
            if (_heldAt != null)
            {
                Frame.MoveMouse(_devicePointer);
                _heldAt = null;
            }
            return;
        }
        var (at, button) = _clicks.Peek();
        Frame.MoveMouse(at);
        _heldAt = at;
        if (!_clickPressed)
        {
            Frame.SetMouse(button, true);
            _clickPressed = true;
            return;
        }
        Frame.SetMouse(button, false);
        _clickPressed = false;
        _clicks.Dequeue();
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void AddScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged += handler;

    public void RemoveScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged -= handler;

    private void ApplySimulatedKeys()
    {
        if (_simulated.Count == 0 && _simulatedChanges.Count == 0)
        {
            return;
        }
        var before = _simulatedBefore;
        before.Clear();
        before.UnionWith(_simulated);
        foreach (var (key, held) in _simulatedChanges)
        {
            if (held)
            {
                _simulated.Add(key);
            }
            else
            {
                _simulated.Remove(key);
            }
        }
        _simulatedChanges.Clear();
        foreach (var key in _simulated)
        {
            if (Frame.KeysHeld.Add(key) && !before.Contains(key))
            {
                Frame.KeysDown.Add(key);
            }
        }
        foreach (var key in before)
        {
            if (!_simulated.Contains(key) && !Frame.KeysHeld.Contains(key))
            {
                Frame.KeysUp.Add(key);
            }
        }
    }

    /// <summary>Frame start: input is latched for the frame; root canvases cover the screen; a new size raises the size event.</summary>
    public void Latch(EngineWorld world)
    {
        var device = Device;
        Frame.BeginFrame();
        // Held simulated keys are out of the device's sight, or it would release them as not pressed.
        foreach (var key in _simulated)
        {
            Frame.KeysHeld.Remove(key);
        }
        device.Poll(Frame);
        ApplySimulatedKeys();
        ApplySimulatedClick();
        int w = device.ScreenWidth, h = device.ScreenHeight;
        var resized = w != ScreenWidth || h != ScreenHeight;
        ScreenWidth = w;
        ScreenHeight = h;
        world.Ui.PlaceCanvases();
        if (resized)
        {
            GuardedCall.Each(_screenSizeChanged, w, h);
        }
    }
}
