namespace Kelvarn.Engine.Hosting;

/// <summary>
/// The headless host's screen and input. Tests inject input here; what is injected is applied at the start of the
/// next frame, in order. <see cref="NextFrame"/> puts the following injections one frame later, so
/// <see cref="Click"/> presses in one frame and releases in the next.
/// </summary>
public sealed class VirtualDevice : IPlatformDevice
{
    public const int DefaultWidth = 1136;
    public const int DefaultHeight = 640;

    private readonly Queue<List<Action<InputFrame>>> _batches = new();
    private List<Action<InputFrame>> _open = new();

    public int ScreenWidth { get; private set; } = DefaultWidth;

    public int ScreenHeight { get; private set; } = DefaultHeight;

    public float Dpi { get; set; }

    public bool FullScreen { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void MoveMouse(Vector2 position) => _open.Add(f => f.MoveMouse(position));

    public void PressMouse(int button = 0) => _open.Add(f => f.SetMouse(button, true));

    public void ReleaseMouse(int button = 0) => _open.Add(f => f.SetMouse(button, false));

    public void PressKey(KeyCode key) => _open.Add(f => f.SetKey(key, true));

    public void ReleaseKey(KeyCode key) => _open.Add(f => f.SetKey(key, false));

    public void Scroll(float delta) => _open.Add(f => f.Scroll += new Vector2(0f, delta));

    public void Type(string text) => _open.Add(f => f.Typed += text);

    /// <summary>A finger goes down at the position, or moves there while down.</summary>
    public void Touch(int fingerId, Vector2 position) => _open.Add(f => f.SetTouch(fingerId, position, true));

    /// <summary>A finger lifts at the position.</summary>
    public void ReleaseTouch(int fingerId, Vector2 position) => _open.Add(f => f.SetTouch(fingerId, position, false));

    /// <summary>Injections after this call apply one frame after those before it.</summary>
    public void NextFrame()
    {
        _batches.Enqueue(_open);
        _open = new List<Action<InputFrame>>();
    }

    /// <summary>Moves the mouse to <paramref name="position"/> and presses the button in the next frame, releases it in the one after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        PressMouse(button);
        NextFrame();
        ReleaseMouse(button);
        NextFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases in the frame after.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 3, int button = 0)
    {
        MoveMouse(from);
        PressMouse(button);
        NextFrame();
        for (var i = 1; i <= steps; i++)
        {
            MoveMouse(Vector2.LerpUnclamped(from, to, i / (float)steps));
            NextFrame();
        }
        ReleaseMouse(button);
        NextFrame();
    }

    void IPlatformDevice.Poll(InputFrame frame)
    {
        if (_batches.Count == 0 && _open.Count == 0)
        {
            return;
        }
        var batch = _batches.Count > 0 ? _batches.Dequeue() : _open;
        if (ReferenceEquals(batch, _open))
        {
            _open = new List<Action<InputFrame>>();
        }
        foreach (var apply in batch)
        {
            apply(frame);
        }
    }
}
