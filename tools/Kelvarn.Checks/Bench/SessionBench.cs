using System.Diagnostics;
using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "session-bench SECONDS": the session under load, measured. The local logic server adds
/// surroundings with 20 players (with "crowd" also its 500 monsters), the window runs without its frame-rate cap,
/// and 100 damage numbers are kept alive over the hero's surroundings. Once every entity the server sent stands
/// (and a short warm-up passed), the main thread's frame times and allocations are recorded for 30 s, printed
/// ("session bench: ...") and the run ends; a play that ends sooner prints what it measured.
/// </summary>
internal sealed class SessionBench : Behaviour
{
    /// <summary>Entities around the spawn point: every fifth is a player, so 20 players.</summary>
    public const int SurroundingCount = 100;

    public const int LiveNumbers = 100;

    private const float WarmSeconds = 5f;
    private const float MeasureSeconds = 30f;

    // A session whose entities never all stand is measured as it is after this long.
    private const float StandLimitSeconds = 90f;
    private const int MaxFrames = 1 << 18;

    private static SessionBench? s_current;

    private readonly double[] _frameMs = new double[MaxFrames];
    private readonly long[] _frameBytes = new long[MaxFrames];
    private int _frames;
    private float _playableAt = -1f;
    private long _lastTicks;
    private long _lastBytes;
    private long _measureFrom;
    private int _expected;
    private Action? _end;
    private string? _frameLog;
    private int _numberType;
    private int _added;
    private bool _measuring;

    /// <summary>Whether a bench is recording frames now: the run's own probes keep out of the measured frames.</summary>
    public static bool Measuring => EngineObject.Alive(s_current)?._measuring == true;

    /// <summary>Measures once <paramref name="expected"/> entities stand; ends the run after the measured time.</summary>
    public static void Start(int expected, Action endAfterNextFrame, string? frameLog = null)
    {
        var go = new GameObject("SessionBench");
        SceneLoader.MarkPersistent(go);
        s_current = go.AddComponent<SessionBench>();
        s_current._expected = expected;
        s_current._end = endAfterNextFrame;
        s_current._frameLog = frameLog;
    }

    protected override void OnFrame()
    {
        var now = Time.RealtimeSinceStartup;
        if (_playableAt < 0f)
        {
            if (PlayableState.IsPlayable())
            {
                _playableAt = now;
            }
            return;
        }
        KeepNumbers();
        if (!_measuring)
        {
            if (now - _playableAt < WarmSeconds || (!Stands() && now - _playableAt < StandLimitSeconds))
            {
                return;
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session bench: {0} entities stand in the scene, of which {1} awaited (the hero, its surroundings and the crowd) and the rest the session's own, {2:0.0} s after the first playable frame; measuring {3:0} s",
                EntityCount(), _expected, now - _playableAt, MeasureSeconds));
            _measuring = true;
            _measureFrom = Stopwatch.GetTimestamp();
            _lastTicks = _measureFrom;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        var ticks = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_frames < MaxFrames)
        {
            _frameMs[_frames] = (ticks - _lastTicks) * 1000.0 / Stopwatch.Frequency;
            _frameBytes[_frames] = bytes - _lastBytes;
            _frames++;
        }
        _lastTicks = ticks;
        _lastBytes = bytes;
        if ((ticks - _measureFrom) / (double)Stopwatch.Frequency >= MeasureSeconds && s_current == this)
        {
            PrintIfRunning();
            _end?.Invoke();
        }
    }

    private static int EntityCount()
    {
        var hub = Alive(GlobalContext.sceneManager);
        return hub == null || hub.mEntityMgr == null ? 0 : hub.mEntityMgr.sceneIds.Count;
    }

    // Every entity sent is in the scene and none waits in the intake or for its build.
    private bool Stands()
    {
        var hub = Alive(GlobalContext.sceneManager);
        if (hub == null || hub.mEntityMgr == null)
        {
            return false;
        }
        var queued = (hub.mAoiMgr?.GetCacheCount() ?? 0) + hub.mEntityMgr.queuedBuilds;
        return queued == 0 && hub.mEntityMgr.sceneIds.Count >= _expected;
    }

    // New numbers as old ones end, over points around the hero, in the first kind the scripts set up.
    private void KeepNumbers()
    {
        var numbers = HUDNumberRender.Instance;
        if (numbers.m_Settings == null || numbers.m_Settings.Count == 0)
        {
            return;
        }
        if (_numberType == 0)
        {
            foreach (var type in numbers.m_Settings.Keys)
            {
                if (type != (int)DamageType.CURE)
                {
                    _numberType = type;
                    break;
                }
            }
        }
        var hero = Alive(GlobalContext.sceneManager)?.GetHeroPosition();
        if (hero == null || _numberType == 0)
        {
            return;
        }
        for (var live = numbers.LiveCount; live < LiveNumbers; live++)
        {
            var angle = _added * 0.61f;
            var at = hero.Value + new Vector3(MathF.Cos(angle) * 3f, 1.5f + _added % 5 * 0.3f, MathF.Sin(angle) * 3f);
            numbers.AddHudNumber(at, (DamageType)_numberType, 100 + _added % 900, true, false, true);
            _added++;
        }
    }

    /// <summary>Prints the figures of a running bench (the session's end calls it before the last frame).</summary>
    public static void PrintIfRunning()
    {
        var bench = s_current;
        if (bench == null)
        {
            return;
        }
        s_current = null;
        bench.Print();
    }

    private void Print()
    {
        if (_frames == 0)
        {
            Console.WriteLine("session bench: no frames measured");
            return;
        }
        var seconds = (_lastTicks - _measureFrom) / (double)Stopwatch.Frequency;
        if (_frameLog != null)
        {
            WriteFrames(_frameLog);
        }
        var times = _frameMs[.._frames];
        Array.Sort(times);
        var bytes = _frameBytes[.._frames];
        var total = bytes.Sum();
        var clean = bytes.Count(b => b == 0);
        Array.Sort(bytes);
        var entities = EntityCount();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "session bench: {0} frames over {1:0.0} s; frame time median {2:0.00} ms, 95th percentile {3:0.00} ms",
            _frames, seconds, Percentile(times, 0.5), Percentile(times, 0.95)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "session bench: allocated per frame {0} B on average, median {1} B, {2} of {3} frames without allocation",
            total / _frames, bytes[_frames / 2], clean, _frames));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "session bench: {0} entities, {1} head titles, {2} live damage numbers",
            entities, HUDTitleRender.Exists ? HUDTitleRender.Instance.m_HudTitles.Count : 0, HUDNumberRender.Instance.LiveCount));
    }

    private void WriteFrames(string path)
    {
        try
        {
            using var writer = new StreamWriter(path);
            writer.WriteLine("frame,ms,bytes");
            for (var i = 0; i < _frames; i++)
            {
                writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1:0.000},{2}", i, _frameMs[i], _frameBytes[i]));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("session bench: cannot write the frame log " + path + ": " + e.Message);
        }
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
