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

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void AddScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged += handler;

    public void RemoveScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged -= handler;

    /// <summary>Frame start: input is latched for the frame; root canvases cover the screen; a new size raises the size event.</summary>
    public void Latch(EngineWorld world)
    {
        var device = Device;
        Frame.BeginFrame();
        device.Poll(Frame);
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
