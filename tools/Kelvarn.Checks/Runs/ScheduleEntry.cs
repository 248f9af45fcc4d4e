using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>What a schedule does at its time: holds a key, or clicks at a world point or a screen point.</summary>
public enum ScheduleAction
{
    Key,
    ClickWorld,
    ClickScreen,
}

/// <summary>
/// One step of a hero schedule, in seconds after the first playable frame: a key held from <see cref="From"/> to
/// <see cref="To"/>, or a click at <see cref="From"/> (world point, or screen pixels from the bottom left in x, y).
/// </summary>
public readonly record struct ScheduleEntry(ScheduleAction Action, float From, float To, KeyCode Key, Vector3 Point)
{
    public static ScheduleEntry Hold(KeyCode key, float from, float to) => new(ScheduleAction.Key, from, to, key, Vector3.Zero);

    public static ScheduleEntry ClickWorld(float at, Vector3 point) => new(ScheduleAction.ClickWorld, at, at, default, point);

    public static ScheduleEntry ClickScreen(float at, float x, float y) => new(ScheduleAction.ClickScreen, at, at, default, new Vector3(x, y, 0f));
}
