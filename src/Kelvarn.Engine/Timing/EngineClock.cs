namespace Kelvarn.Engine;

/// <summary>The clock state of one engine world.</summary>
internal sealed class EngineClock
{
    /// <summary>Tolerance for due-time comparisons, so float frame deltas hit exact marks.</summary>
    public const double Epsilon = 1e-6;

    public int FrameCount;
    public double FrameTime;
    public double DeltaTime;
    public double UnscaledTime;
    public double UnscaledDeltaTime;
    public double Realtime;
    public double FixedTime;
    public double FixedAccumulator;
    public float FixedDeltaTime = 0.02f;
    public bool InFixedStep;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int TargetFrameRate = -1;
    public double LevelLoadTime;

    /// <summary>Starts a frame: count + 1, clocks advanced by the capped, scaled delta.</summary>
    public void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        FrameCount++;
        Realtime += realDelta;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * TimeScale;
        FrameTime += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    /// <summary>The number of fixed steps this frame; the remainder above the cap is dropped.</summary>
    public int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        var cap = (int)Math.Ceiling(MaximumDeltaTime * Math.Max(1f, TimeScale) / step) + 1;
        var steps = 0;
        while (FixedAccumulator + Epsilon >= step && steps < cap)
        {
            FixedAccumulator -= step;
            steps++;
        }
        if (FixedAccumulator + Epsilon >= step)
        {
            FixedAccumulator %= step;
        }
        if (FixedAccumulator < 0)
        {
            FixedAccumulator = 0;
        }
        return steps;
    }
}
