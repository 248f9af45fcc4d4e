namespace Kelvarn.Engine.Hosting;

/// <summary>Settings of the headless host.</summary>
public sealed class HeadlessHostOptions : EngineHostOptions
{
    /// <summary>Real seconds per frame that <see cref="HeadlessHost.RunFrames(int)"/> advances.</summary>
    public float FrameDelta { get; set; } = 1f / 30f;
}
