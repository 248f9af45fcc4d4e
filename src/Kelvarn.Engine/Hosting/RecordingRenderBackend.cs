namespace Kelvarn.Engine.Hosting;

/// <summary>Headless backend: draws nothing, records the calls of the last frame and counts frames.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<string> _calls = new();

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>The calls of the last frame, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void BeginFrame()
    {
        _calls.Clear();
        _calls.Add(nameof(BeginFrame));
    }

    public void Render(RenderFrame frame) => _calls.Add(nameof(Render));

    public void EndFrame()
    {
        _calls.Add(nameof(EndFrame));
        FramesRendered++;
    }

    /// <summary>Records a named call; used by engine parts that draw.</summary>
    public void Record(string call) => _calls.Add(call);
}
