using Kelvarn.Engine.Hosting;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>Draws a frame into the raylib window: cleared to the first camera's background, then the canvases.</summary>
internal sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly GpuTextureCache _textures = new();
    private readonly RaylibUiRenderer _ui;

    public RaylibRenderBackend() => _ui = new RaylibUiRenderer(_textures);

    /// <summary>When set, <see cref="EndFrame"/> saves the frame there before showing it.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void BeginFrame()
    {
        RL.Raylib.BeginDrawing();
    }

    public void Render(RenderFrame frame)
    {
        Color32 c = frame.Cameras.Count > 0 ? frame.Cameras[0].BackgroundColor : Color.Black;
        RL.Raylib.ClearBackground(new RL.Color(c.r, c.g, c.b, (byte)255));
        _ui.Draw(frame.Canvases);
        _textures.DropDestroyed();
    }

    public void EndFrame()
    {
        if (CapturePath != null)
        {
            // Read the back buffer before the swap, once everything queued is drawn.
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            try
            {
                CaptureSucceeded = RL.Raylib.ExportImage(image, CapturePath);
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
            if (CaptureSucceeded != true)
            {
                EngineLog.LogError("Cannot save the screenshot " + CapturePath);
            }
            CapturePath = null;
        }
        RL.Raylib.EndDrawing();
    }
}
