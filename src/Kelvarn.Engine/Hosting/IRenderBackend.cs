namespace Kelvarn.Engine.Hosting;

/// <summary>What a host draws with. Called once per frame, after the late hooks and before end-of-frame routines.</summary>
public interface IRenderBackend
{
    void BeginFrame();

    void Render();

    void EndFrame();
}
