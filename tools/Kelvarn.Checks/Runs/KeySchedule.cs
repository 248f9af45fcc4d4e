using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "press-keys KEY@FROM[-TO],...": after the first playable frame, holds each key from FROM to TO seconds (a
/// tap when TO is left out) through the engine's input, as a player would, then ends the run a moment after the
/// last release. It prints where the hero stood on the screen before the first key and after the last one
/// ("hero on screen: (x, y) -> (x, y)"), for the screenshot check. A hit of the hero on a monster landing once every
/// key is up ends the run on the next frame instead, while the monster still flashes, and prints its screen
/// rectangle ("struck monster: ID x0,y0,x1,y1").
/// </summary>
internal sealed class KeySchedule : ScheduleRun
{
    internal const float TAP_SECONDS = 0.1f;

    private HeroHitWatch? _hits;
    private int _hitsAtRelease = -1;

    /// <summary>Set when the run never became playable.</summary>
    public static bool Failed { get; private set; }

    /// <summary>Reads a schedule; false with the reason for a bad entry.</summary>
    public static bool TryParse(string text, out List<(KeyCode Key, float From, float To)> schedule, out string? error)
    {
        schedule = new List<(KeyCode, float, float)>();
        error = null;
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = item.Split('@');
            if (at.Length != 2 || !TryKey(at[0], out var key))
            {
                error = "--press-keys wants KEY@FROM[-TO], not \"" + item + "\"";
                return false;
            }
            var times = at[1].Split('-');
            if (times.Length > 2 || !TrySeconds(times[0], out var from))
            {
                error = "--press-keys wants seconds after the first playable frame, not \"" + item + "\"";
                return false;
            }
            var to = from + TAP_SECONDS;
            if (times.Length == 2 && (!TrySeconds(times[1], out to) || to <= from))
            {
                error = "--press-keys wants a release after the press, not \"" + item + "\"";
                return false;
            }
            schedule.Add((key, from, to));
        }
        if (schedule.Count == 0)
        {
            error = "--press-keys needs at least one KEY@FROM[-TO]";
            return false;
        }
        return true;
    }

    // Digits name the number keys; other names are the engine's key names ("W", "Space", "UpArrow").
    internal static bool TryKey(string name, out KeyCode key)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    internal static bool TrySeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f && seconds < 600f;

    public static void Start(IReadOnlyList<(KeyCode Key, float From, float To)> schedule, Action endAfterNextFrame) =>
        Create<KeySchedule>("KeySchedule", schedule.Select(s => ScheduleEntry.Hold(s.Key, s.From, s.To)), endAfterNextFrame);

    protected override void OnPlayable(float now)
    {
        base.OnPlayable(now);
        if (Alive(GlobalContext.sceneManager) is { } hub)
        {
            _hits = new HeroHitWatch(hub);
        }
    }

    protected override void MarkFailed() => Failed = true;

    protected override void Played(float t)
    {
        if (_hitsAtRelease < 0)
        {
            _hitsAtRelease = _hits?.Hits ?? 0;
        }
        var struck = _hits != null && _hits.Hits > _hitsAtRelease;
        if (struck || Settled(t))
        {
            PrintHeroOnScreen();
            if (struck)
            {
                Console.WriteLine("struck monster: " + _hits!.Struck.ToString(CultureInfo.InvariantCulture) + " " + _hits.StruckRect());
            }
            TitleReport.Print();
            Finish();
        }
    }

    protected override void Finish()
    {
        _hits?.Stop();
        base.Finish();
    }
}
