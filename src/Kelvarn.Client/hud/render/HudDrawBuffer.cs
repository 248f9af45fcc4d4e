using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The command buffer of one HUD renderer, attached to the UI camera before transparent geometry only while it
/// holds draws. The engine replays it every frame until it is recorded again.
/// </summary>
public sealed class HudDrawBuffer
{
    private readonly string _name;

    public HudDrawBuffer(string name) => _name = name;

    public CommandBuffer? buffer { get; private set; }

    /// <summary>The camera the buffer is attached to, or null.</summary>
    public Camera? camera { get; private set; }

    public bool attached => camera != null;

    public bool isEmpty => buffer == null || buffer.SizeInBytes == 0;

    /// <summary>Detaches and empties the buffer (creating it on first use) for a new recording.</summary>
    public CommandBuffer Begin()
    {
        buffer ??= new CommandBuffer { Name = _name };
        Release();
        return buffer;
    }

    /// <summary>Attaches a buffer that holds draws to the camera.</summary>
    public void Attach(Camera? ui)
    {
        if (buffer == null || buffer.SizeInBytes == 0 || ui == null)
        {
            return;
        }

        ui.AddCommandBuffer(CameraEvent.BeforeTransparent, buffer);
        camera = ui;
    }

    public void Release()
    {
        if (camera != null && buffer != null && EngineObject.IsAlive(camera))
        {
            camera.RemoveCommandBuffer(CameraEvent.BeforeTransparent, buffer);
        }

        camera = null;
        buffer?.Clear();
    }
}
