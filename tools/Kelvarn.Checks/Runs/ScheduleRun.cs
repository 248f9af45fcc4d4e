using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Plays schedule steps after the first playable frame through the engine's input, as a player would: keys held
/// and released, and mouse clicks at screen points or at world points seen through the main camera. Remembers where
/// the hero stood on the screen at the playable frame, for the "hero on screen" line.
/// </summary>
internal abstract class ScheduleRun : PlayableRun
{
    private const float SETTLE_SECONDS = 1.5f;
    private const float PLAYABLE_LIMIT_SECONDS = 120f;

    private sealed class Step(ScheduleEntry entry)
    {
        public readonly ScheduleEntry Entry = entry;
        public bool Started;
        public bool Done;
    }

    private List<Step> _steps = new();
    private Vector3? _heroBefore;
    private Vector3? _heroWorldBefore;

    protected static T Create<T>(string name, IEnumerable<ScheduleEntry> schedule, Action? endAfterNextFrame) where T : ScheduleRun
    {
        var run = Create<T>(name, endAfterNextFrame);
        run._steps = schedule.Select(s => new Step(s)).ToList();
        return run;
    }

    protected override float PlayableLimit => PLAYABLE_LIMIT_SECONDS;

    protected override void OnPlayable(float now)
    {
        _heroBefore = HeroOnScreen();
        _heroWorldBefore = HeroInWorld();
    }

    protected override void NotPlayable()
    {
        Console.Error.WriteLine("not playable after " + PLAYABLE_LIMIT_SECONDS.ToString(CultureInfo.InvariantCulture) + " s: no keys pressed");
        MarkFailed();
        Finish();
    }

    /// <summary>Records the failed run for the exit code.</summary>
    protected abstract void MarkFailed();

    protected sealed override void Playing(float now, float sincePlayable)
    {
        var t = sincePlayable;
        foreach (var s in _steps)
        {
            if (!s.Started && t >= s.Entry.From)
            {
                s.Started = true;
                Begin(s.Entry, t);
                s.Done = s.Entry.Action != ScheduleAction.Key;
            }
            if (s.Started && !s.Done && t >= s.Entry.To)
            {
                s.Done = true;
                Input.SimulateKey(s.Entry.Key, false);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "key {0} up at {1:0.00} s", s.Entry.Key, t));
            }
        }
        if (_steps.All(s => s.Done))
        {
            Played(t);
        }
    }

    /// <summary>A frame once every step is done, <paramref name="t"/> seconds after the playable frame.</summary>
    protected abstract void Played(float t);

    /// <summary>Whether the hero had a moment to settle after the last step.</summary>
    protected bool Settled(float t) => t >= _steps.Max(s => s.Entry.To) + SETTLE_SECONDS;

    // The camera follows the hero, so a walk shows in the world position while the screen position stays.
    protected void PrintHeroOnScreen()
    {
        Console.WriteLine("hero on screen: " + Text(_heroBefore) + " -> " + Text(HeroOnScreen()));
        Console.WriteLine("hero in world: " + Ground(_heroWorldBefore) + " -> " + Ground(HeroInWorld()));
    }

    private static void Begin(ScheduleEntry e, float t)
    {
        switch (e.Action)
        {
            case ScheduleAction.Key:
                Input.SimulateKey(e.Key, true);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "key {0} down at {1:0.00} s", e.Key, t));
                break;
            case ScheduleAction.ClickScreen:
                Click(new Vector2(e.Point.x, e.Point.y), "screen point", t);
                break;
            default:
                var at = ScreenPointOf(e.Point);
                if (at is { } screen)
                {
                    Click(screen, string.Format(CultureInfo.InvariantCulture, "world point ({0:0.##}, {1:0.##}, {2:0.##})", e.Point.x, e.Point.y, e.Point.z), t);
                }
                else
                {
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "click at world point ({0:0.##}, {1:0.##}, {2:0.##}) skipped at {3:0.00} s: it is not on the screen", e.Point.x, e.Point.y, e.Point.z, t));
                }
                break;
        }
    }

    private static void Click(Vector2 at, string what, float t)
    {
        Input.SimulateClick(at);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "click at {0}, screen ({1:0}, {2:0}), at {3:0.00} s", what, at.x, at.y, t));
    }

    /// <summary>Where a world point shows in the window, as a click would find it; null behind the camera or off the screen.</summary>
    public static Vector2? ScreenPointOf(Vector3 world)
    {
        var camera = GlobalContext.mainCamera;
        if (camera == null)
        {
            return null;
        }
        var p = camera.WorldToScreenPoint(world);
        // The main camera may draw into a texture smaller than the window.
        WindowHelper.ConvertToScreenWindowPos(ref p);
        return ScreenRects.OnScreen(p) ? new Vector2(p.x, p.y) : null;
    }

    private static Vector3? HeroInWorld() => Alive(GlobalContext.sceneManager)?.GetHeroPosition();

    private static Vector3? HeroOnScreen()
    {
        var hub = Alive(GlobalContext.sceneManager);
        var camera = Camera.Main;
        var hero = hub == null ? null : hub.GetHeroPosition();
        return camera == null || hero == null ? null : camera.WorldToScreenPoint(hero.Value + new Vector3(0f, 1f, 0f));
    }

    private static string Ground(Vector3? p) =>
        p is { } v ? string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00})", v.x, v.z) : "(none)";

    private static string Text(Vector3? p) =>
        p is { } v ? string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})", v.x, v.y) : "(none)";
}
