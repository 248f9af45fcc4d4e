namespace Kelvarn.Checks;

/// <summary>
/// Plays a hero schedule after the first playable frame through the engine's input, as a player would: keys held
/// and released, and mouse clicks at screen points or at world points seen through the main camera. On its own
/// ("schedule FILE") it ends the run a moment after its last step and prints where the hero
/// stood on the screen before the first step and after the last, as "press-keys" does; under "play-for" that
/// run's time ends it.
/// </summary>
internal sealed class HeroSchedule : ScheduleRun
{
    /// <summary>Set when a run this schedule ends never became playable.</summary>
    public static bool Failed { get; private set; }

    /// <summary>Plays <paramref name="schedule"/>; with <paramref name="endAfterNextFrame"/> it also ends the run after it.</summary>
    public static void Start(IReadOnlyList<ScheduleEntry> schedule, Action? endAfterNextFrame) =>
        Create<HeroSchedule>("HeroSchedule", schedule, endAfterNextFrame);

    // Under "--play-for" the wait is that run's.
    protected override float PlayableLimit => EndAfterNextFrame != null ? base.PlayableLimit : float.PositiveInfinity;

    protected override void MarkFailed() => Failed = true;

    protected override void Played(float t)
    {
        if (EndAfterNextFrame != null && Settled(t))
        {
            PrintHeroOnScreen();
            Finish();
        }
    }
}
