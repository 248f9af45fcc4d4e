/*
 * Opens a raylib frame, draws the canvases and the cursor, and finishes by saving any requested
 * screenshot and showing the result. The calls must come in the order BeginFrame, Render,
 * EndFrame. Render draws no camera itself: camera work arrives through the IGraphicsDevice
 * methods, which forward to the same device that the UI renderer uses for its meshes. The texture
 * cache is shared by both helpers as well.
 */
using Kelvarn.Engine.Hosting;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>Draws a frame into the raylib window: the cameras through the render pipeline, then the canvases on top.</summary>
internal sealed class RaylibRenderBackend : IRenderBackend, IGraphicsDevice
{
    private readonly GpuTextureCache _textures = new();
    private readonly RaylibUiRenderer _ui;
    private readonly RaylibGraphicsDevice _device;

    public RaylibRenderBackend()
    {
        _ui = new RaylibUiRenderer(_textures);
        _device = new RaylibGraphicsDevice(_textures);
        // Until this call the UI renderer has no device and sends its vertices through the
        // immediate batch instead of drawing meshes.
        _ui.UseDevice(_device);
    }

    /// <summary>When set, <see cref="EndFrame"/> saves the frame there before showing it.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void BeginFrame()
    {
        RL.Raylib.BeginDrawing();
        _device.BeginFrame();
        // Black where no camera draws; depth writes on, or the clear would keep last frame's depth.
        RL.Rlgl.EnableDepthMask();
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
    }

    /// <summary>
    /// The state last sent to raylib, so the system cursor is switched only on a change. It starts
    /// false because raylib shows the cursor at startup.
    /// </summary>
    private bool _cursorHidden;

    public void Render(RenderFrame frame)
    {
        _ui.Draw(frame.Canvases);
        DrawCursor();
        // Cleanup waits until the canvases and the cursor are drawn, as both look up textures in
        // this cache.
        _textures.DropDestroyed();
        _device.DropDestroyed();
    }

    // A cursor image replaces the system cursor and is drawn last, over the canvases.
    private void DrawCursor()
    {
        var at = Cursor.ImagePosition(RL.Raylib.GetScreenHeight());
        // With no image position and Visible true the system cursor stays; an image position hides
        // it even while Visible is true.
        var hide = at is not null || !Cursor.Visible;
        if (hide != _cursorHidden)
        {
            if (hide)
            {
                RL.Raylib.HideCursor();
            }
            else
            {
                RL.Raylib.ShowCursor();
            }
            _cursorHidden = hide;
        }
        if (at is { } topLeft && Cursor.Texture is { } texture)
        {
            _ui.DrawImage(texture, topLeft);
        }
    }

    public void EndFrame()
    {
        // This request is separate from CapturePath: both can be saved in one frame, and a failure
        // here is only logged, leaving CaptureSucceeded as it was.
        if (ScreenCapture.TakePending() is { } asked)
        {
            // raylib queues draws in a batch, so without this flush the latest ones would be
            // missing from the image.
            RL.Rlgl.DrawRenderBatchActive();
            var shot = RL.Raylib.LoadImageFromScreen();
            try
            {
                if (!RL.Raylib.ExportImage(shot, asked))
                {
                    EngineLog.LogError("Cannot save the screenshot " + asked);
                }
            }
            finally
            {
                RL.Raylib.UnloadImage(shot);
            }
        }
        if (CapturePath != null)
        {
            // Read the back buffer before the swap, once everything queued is drawn.
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            try
            {
                // Null until the first capture, then the result stays until the next one replaces
                // it.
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
            // Cleared after success and failure alike, so one assignment gives one capture and a
            // failed save is not retried each frame.
            CapturePath = null;
        }
        // Swaps the buffers, so both screen reads have to come before it.
        RL.Raylib.EndDrawing();
    }

    /// <summary>
    /// Implemented explicitly, so these methods can be called only through an IGraphicsDevice
    /// reference.
    /// </summary>
    void IGraphicsDevice.BeginCamera(Camera camera, RenderTexture? target, FrameLighting lighting) => _device.BeginCamera(camera, target, lighting);

    void IGraphicsDevice.SetTarget(RenderTexture? target) => _device.SetTarget(target);

    void IGraphicsDevice.Clear(bool depth, bool color, Color background) => _device.Clear(depth, color, background);

    void IGraphicsDevice.Draw(in DrawItem item, FrameLighting lighting) => _device.Draw(item, lighting);

    void IGraphicsDevice.DrawRun(List<DrawItem> items, int from, int to, FrameLighting lighting) => _device.DrawRun(items, from, to, lighting);

    void IGraphicsDevice.DrawDepth(RenderTexture target, Matrix4x4 viewProjection, IReadOnlyList<DrawItem> items, FrameLighting lighting, bool casters) =>
        _device.DrawDepth(target, viewProjection, items, lighting, casters);

    void IGraphicsDevice.DrawLines(IReadOnlyList<DebugLine> lines, FrameLighting lighting) => _device.DrawLines(lines, lighting);

    void IGraphicsDevice.EndCamera(Camera camera) => _device.EndCamera(camera);

    void IGraphicsDevice.Blit(Texture? source, RenderTexture? target, Material? material, int pass) => _device.Blit(source, target, material, pass);

    void IGraphicsDevice.CopyTexture(Texture source, int sourceX, int sourceY, int width, int height, Texture target, int targetX, int targetY) =>
        _device.CopyTexture(source, sourceX, sourceY, width, height, target, targetX, targetY);

    void IGraphicsDevice.WarmUp(Shader shader, int pass, string keywords) => _device.WarmUp(shader, pass, keywords);

    /// <summary>
    /// A null from the device is passed on unchanged, so callers have to check for it.
    /// </summary>
    Color32[]? IGraphicsDevice.ReadPixels(RenderTexture source) => _device.ReadPixels(source);
}
