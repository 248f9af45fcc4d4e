using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>Entity time: the engine's seconds since start, replaceable so timing rules can run on a fake clock.</summary>
public static class EntityTime
{
    public static Func<float> clock = DefaultClock;

    public static float now => clock();

    public static float DefaultClock() => Time.FrameTime;
}
