using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

internal sealed partial class EngineWorld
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

    public InputFrame Input { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public UiRegistry Ui { get; } = new();

    public void AddScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged += handler;

    public void RemoveScreenSizeChanged(Action<int, int>? handler) => _screenSizeChanged -= handler;

    /// <summary>Frame start: input is latched for the frame; a new screen size raises the size event.</summary>
    public void LatchDevices()
    {
        var device = Device;
        Input.BeginFrame();
        device.Poll(Input);
        int w = device.ScreenWidth, h = device.ScreenHeight;
        var resized = w != ScreenWidth || h != ScreenHeight;
        ScreenWidth = w;
        ScreenHeight = h;
        PlaceCanvases();
        if (resized)
        {
            var handlers = _screenSizeChanged;
            if (handlers is not null)
            {
                foreach (var d in handlers.GetInvocationList())
                {
                    var handler = (Action<int, int>)d;
                    Guard(() => handler(w, h), null);
                }
            }
        }
    }

    /// <summary>Root canvases cover the screen before anything reads their layout this frame.</summary>
    private void PlaceCanvases()
    {
        foreach (var canvas in Ui.Canvases.ToArray())
        {
            Guard(canvas.ApplyRootPose, canvas);
        }
    }
}
