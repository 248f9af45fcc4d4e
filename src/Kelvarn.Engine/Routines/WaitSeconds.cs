namespace Kelvarn.Engine;

/// <summary>Routine yield: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
