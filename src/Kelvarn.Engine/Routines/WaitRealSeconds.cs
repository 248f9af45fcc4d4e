namespace Kelvarn.Engine;

/// <summary>Routine yield: resume once this many seconds of real time have passed (time scale ignored).</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
