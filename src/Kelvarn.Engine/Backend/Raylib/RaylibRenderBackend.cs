using System.Globalization;
using Kelvarn.Engine.Hosting;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>Draws a frame into the raylib window: for now the clear colour and a status line.</summary>
internal sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly RL.Color _clear;
    private readonly string _title;
    private readonly GpuTextureCache _textures = new();
    private readonly RaylibUiRenderer _ui;

    public RaylibRenderBackend(Color clear, string title)
    {
        Color32 c = clear;
        _clear = new RL.Color(c.r, c.g, c.b, c.a);
        _title = title;
        _ui = new RaylibUiRenderer(_textures);
    }

    /// <summary>When set, <see cref="EndFrame"/> saves the frame there before showing it.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void BeginFrame()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(_clear);
    }

    public void Render(RenderFrame frame)
    {
        var line = _title + "  frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        RL.Raylib.DrawText(line, 24, 24, 28, new RL.Color(235, 235, 240, 255));
        var size = RL.Raylib.GetScreenWidth().ToString(CultureInfo.InvariantCulture) + "x" + RL.Raylib.GetScreenHeight().ToString(CultureInfo.InvariantCulture);
        RL.Raylib.DrawText(size, 24, 60, 20, new RL.Color(150, 160, 180, 255));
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
