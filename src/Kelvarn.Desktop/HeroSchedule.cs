using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Desktop;

/// <summary>
/// Plays a hero schedule after the first playable frame through the engine's input, as a player would: keys held
/// and released, and mouse clicks at screen points or at world points seen through the main camera. On its own
/// ("--schedule FILE" without "--play-for") it ends the run a moment after its last step and prints where the hero
/// stood on the screen before the first step and after the last, as "--press-keys" does; under "--play-for" that
/// run's time ends it.
/// </summary>
internal sealed class HeroSchedule : Behaviour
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
    private Action? _end;
    private float _start = -1f;
    private float _playableAt = -1f;
    private Vector3? _heroBefore;
    private bool _done;

    /// <summary>Set when a run this schedule ends never became playable.</summary>
    public static bool Failed { get; private set; }

    /// <summary>Plays <paramref name="schedule"/>; with <paramref name="endAfterNextFrame"/> it also ends the run after it.</summary>
    public static void Start(IReadOnlyList<ScheduleEntry> schedule, Action? endAfterNextFrame)
    {
        var go = new GameObject("HeroSchedule");
        SceneLoader.MarkPersistent(go);
        var run = go.AddComponent<HeroSchedule>();
        run._steps = schedule.Select(s => new Step(s)).ToList();
        run._end = endAfterNextFrame;
    }

    protected override void OnFrame()
    {
        if (_done)
        {
            return;
        }
        var now = Time.RealtimeSinceStartup;
        if (_start < 0f)
        {
            _start = now;
        }
        if (_playableAt < 0f)
        {
            if (PlayableState.IsPlayable())
            {
                _playableAt = now;
                _heroBefore = KeySchedule.HeroOnScreen();
            }
            else if (_end != null && now - _start > PLAYABLE_LIMIT_SECONDS)
            {
                Console.Error.WriteLine("not playable after " + PLAYABLE_LIMIT_SECONDS.ToString(CultureInfo.InvariantCulture) + " s: no keys pressed");
                Failed = true;
                Finish();
            }
            return;
        }
        var t = now - _playableAt;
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
        if (_end != null && _steps.All(s => s.Done) && t >= _steps.Max(s => s.Entry.To) + SETTLE_SECONDS)
        {
            Console.WriteLine("hero on screen: " + KeySchedule.Text(_heroBefore) + " -> " + KeySchedule.Text(KeySchedule.HeroOnScreen()));
            Finish();
        }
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
        return p.z > 0f && p.x >= 0f && p.y >= 0f && p.x < Screen.Width && p.y < Screen.Height ? new Vector2(p.x, p.y) : null;
    }

    private void Finish()
    {
        _done = true;
        _end?.Invoke();
    }
}
