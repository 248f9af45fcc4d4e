using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>Entity time: the engine's seconds since start, replaceable so timing rules can run on a fake clock.</summary>
public static class EntityTime
{
    /// <summary>The running world's clock.</summary>
    public static Func<float> clock
    {
        get => DataModelState.Current.clock;
        set => DataModelState.Current.clock = value ?? DefaultClock;
    }

    public static float now => DataModelState.Current.clock();

    public static float DefaultClock() => Time.FrameTime;
}
