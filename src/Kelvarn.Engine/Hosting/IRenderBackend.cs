namespace Kelvarn.Engine.Hosting;

/// <summary>What a host draws with. Called once per frame, after the late hooks and before end-of-frame routines.</summary>
public interface IRenderBackend
{
    void BeginFrame();

    /// <summary>Draws the frame's cameras, then its canvases.</summary>
    void Render(RenderFrame frame);

    void EndFrame();
}
