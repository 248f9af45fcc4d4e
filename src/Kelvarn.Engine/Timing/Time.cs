namespace Kelvarn.Engine;

/// <summary>
/// The engine clocks. Scaled values are taken at frame start and stay the same for every read within the frame.
/// In headless mode every clock is virtual and advanced by the test.
/// </summary>
public static class Time
{
    private static EngineClock Clock => EngineWorld.Current.Clock;

    /// <summary>Scaled seconds since start at the beginning of the current frame.</summary>
    public static float FrameTime => (float)Clock.FrameTime;

    /// <summary>Scaled seconds of this frame; the fixed delta inside fixed steps.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : (float)Clock.DeltaTime;

    /// <summary>Real seconds of this frame, neither scaled nor capped.</summary>
    public static float UnscaledDeltaTime => (float)Clock.UnscaledDeltaTime;

    /// <summary>Real seconds since start at the beginning of the current frame; the same for every read within it.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Real seconds since start-up, ignoring time scale and pauses.</summary>
    public static float RealtimeSinceStartup => (float)EngineWorld.Current.ReadRealtime();

    /// <summary>Real seconds since start-up as a double, for stopwatches.</summary>
    public static double RealtimeSinceStartupAsDouble => EngineWorld.Current.ReadRealtime();

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>Seconds per fixed step (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed delta must be positive.");
            }
            Clock.FixedDeltaTime = value;
        }
    }

    /// <summary>True while fixed-step hooks run.</summary>
    public static bool InFixedStep => Clock.InFixedStep;

    /// <summary>Frames begun since start; 1 in the first frame.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Factor of scaled time against real time; 0 stops scaled time. Real time ignores it.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            }
            Clock.TimeScale = value;
        }
    }

    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public static float TimeSinceLevelLoad => (float)(Clock.FrameTime - Clock.LevelLoadTime);

    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Longest real frame delta that scaled time takes (1/3 s by default).</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta must be positive.");
            }
            Clock.MaximumDeltaTime = value;
        }
    }
}
