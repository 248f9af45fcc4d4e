/*
 * Runs as a state machine stepped once per call of Frame, checking that the streaming level loads,
 * parks, re-shows and drops objects as it should. Frame waits for the first level to settle, asks
 * for the level change, checks the swap, then flies out, flies back and lowers the quality, with
 * each phase handing over to the next. The flight's start and turn record the stats, positions and
 * instances that the later reports compare against, so the phases only make sense in this order.
 * Failed checks are counted rather than thrown, and Finish turns the count into the exit code.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "fly": the streaming level's flight check. After the first playable frame the run changes into the streaming
/// level, reports what the preload placed on the first frame after the swap, flies the camera over the level and
/// back, then drops the quality to Low, printing the streamer's counts as it goes; the run ends with exit code 1
/// when a check fails or the road takes too long.
/// </summary>
internal sealed class StreamFlight : RunWatch
{
    private const int StreamLevel = 1002;
    private const string StreamScene = "stream_01";
    private const float LimitSeconds = 240f;
    private const float Height = 12f;
    /// <summary>
    /// At 24 units a second, 14 s out from z=-200 covers 336 units and ends near z=136; the 4 s
    /// back cover 96 and end near z=40.
    /// </summary>
    private const float Speed = 24f;
    private const float FlySeconds = 14f;
    /// <summary>
    /// Also enters the cutoff in BeginTurnBack: a longer way back leaves fewer parked objects that
    /// qualify for the comparison.
    /// </summary>
    private const float BackSeconds = 4f;

    private enum Phase
    {
        FirstLevel,
        Changing,
        Entering,
        Flying,
        TurningBack,
        Low,
        Done,
    }

    /// <summary>
    /// Stays 0 until Finish runs, even when failures have already been counted, so it is only
    /// meaningful after the run has ended.
    /// </summary>
    public static int ExitCode { get; private set; }

    private Phase _phase;
    /// <summary>
    /// Set when the flight starts, when it turns and when the quality drops; the earlier phases
    /// wait on conditions and do not read it.
    /// </summary>
    private float _phaseStart;
    private float _nextReport;
    private Vector3 _turnAt;
    private int _loadsAtTurn;
    private readonly Dictionary<SceneObjectEx, GameObject> _parkedAtTurn = new();
    private int _failures;

    public static void Start(Action endAfterNextFrame)
    {
        Create<StreamFlight>("StreamFlight", endAfterNextFrame);
    }

    /// <summary>
    /// Looked up on each use instead of being held, since the level changes during the run. It can
    /// be null while the change is under way, which the Changing phase allows for.
    /// </summary>
    private static ChunkSystem? Chunks => EngineObject.Alive(GlobalContext.chunkSystem);

    /// <summary>
    /// Playable alone is not enough: the flow manager must also be idle with its timerId at 0. This
    /// gates both the request for the level change and the start of the flight.
    /// </summary>
    private static bool Settled()
    {
        var flow = GlobalContext.flowManager;
        return PlayableState.IsPlayable() && EngineObject.IsAlive(flow) && !flow!.isRunning && flow.timerId == 0;
    }

    protected override void Frame(float now)
    {
        // Checked ahead of the phases so that a wait whose condition never comes true still ends
        // the run. Done is excluded, otherwise a finished run would fail and finish again.
        if (_phase != Phase.Done && SinceStart(now) > LimitSeconds)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "fly: not done after {0:0} s (phase {1}, waiting in {2})", LimitSeconds, _phase, PlayableState.WaitingStep()));
            Finish();
            return;
        }

        switch (_phase)
        {
            case Phase.FirstLevel:
                if (Settled())
                {
                    Console.WriteLine("fly: playable in the first level, changing to level " + StreamLevel);
                    GlobalContext.flowManager!.ChangeScene(StreamLevel, Vector3.Zero, 0, 0, 0);
                    _phase = Phase.Changing;
                }

                break;
            case Phase.Changing:
                var chunks = Chunks;
                if (chunks != null && chunks.scene?.name == StreamScene)
                {
                    // Must run on the very frame the streaming scene is first seen; a later frame
                    // could also count objects placed by ordinary streaming and no longer test the
                    // preload.
                    ReportSwap();
                    _phase = Phase.Entering;
                }

                break;
            case Phase.Entering:
                if (Settled())
                {
                    BeginFlight(now);
                }

                break;
            case Phase.Flying:
                Fly(now, Vector3.Forward);
                if (now - _phaseStart >= FlySeconds)
                {
                    BeginTurnBack(now);
                }

                break;
            case Phase.TurningBack:
                Fly(now, Vector3.Back);
                if (now - _phaseStart >= BackSeconds)
                {
                    ReportTurnBack();
                    Console.WriteLine("fly: quality to Low");
                    GlobalContext.performManager!.SetQuality((int)QualityType.Low);
                    _phase = Phase.Low;
                    _phaseStart = now;
                }

                break;
            case Phase.Low:
                // Leaves the streamer one second to act on the new quality before its objects are
                // counted.
                if (now - _phaseStart >= 1f)
                {
                    ReportLow();
                    Finish();
                }

                break;
        }
    }

    // The first frame after the swap: every low floor and model object the predicted camera saw large enough is placed.
    private void ReportSwap()
    {
        var objects = Chunks!.sceneObjects ?? Array.Empty<SceneObjectEx>();
        int wanted = 0, placed = 0, other = 0;
        foreach (var item in objects)
        {
            var low = item.objects.parent.StartsWith("map/low/floor", StringComparison.Ordinal)
                || item.objects.parent.StartsWith("map/low/model", StringComparison.Ordinal);
            // Either ratio reaching its threshold is enough, so a tall thin object counts by its
            // height alone; one outside the view never counts.
            var seen = item.type != IntersectResult.Out && (item.ratioHeight >= Chunks.heightPixRatio || item.ratioWidth >= Chunks.widthPixRatio);
            // An instance that exists but stands away from its configured position is not taken as
            // placed.
            var shown = item.instance != null && item.instance.Transform.Position == item.objects.pos;
            if (low && seen)
            {
                wanted++;
                placed += shown ? 1 : 0;
            }
            else if (shown)
            {
                other++;
            }
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fly swap: {0} of {1} low floor/model objects the predicted camera sees large enough are placed on the first frame ({2} others), of {3} objects",
            placed, wanted, other, objects.Length));
        // Without the test for zero wanted, an empty object list would pass as 0 of 0. Anything
        // else shown fails too: 40 of 40 with 1 other is a failure.
        if (wanted == 0 || placed != wanted || other != 0)
        {
            Fail("fly swap: the preload did not place exactly what the predicted camera sees");
        }
    }

    private void BeginFlight(float now)
    {
        Console.WriteLine("fly: entered " + StreamScene + ", quality High, flying");
        GlobalContext.performManager!.SetQuality((int)QualityType.High);
        var camera = GlobalContext.mainCamera;
        if (camera == null)
        {
            Fail("fly: no main camera in the streaming level");
            Finish();
            // Leaves before the phase is set below, which would otherwise overwrite Done and
            // restart a finished run.
            return;
        }

        camera.Transform.SetPositionAndRotation(new Vector3(0f, Height, -200f), Quaternion.Euler(18f, 0f, 0f));
        GlobalContext.sceneManager!.SetChunkLoadParams(camera.Transform, 10f, 2);
        Chunks!.stats.Reset();
        _phase = Phase.Flying;
        _phaseStart = now;
        // Makes the first Fly call report at once; later reports follow at least one second apart.
        _nextReport = now;
    }

    private void Fly(float now, Vector3 direction)
    {
        var camera = GlobalContext.mainCamera;
        if (camera == null)
        {
            return;
        }

        var t = camera.Transform;
        // Only the sign of z is looked at, so the camera faces its way for forward and back but
        // not for sideways flight.
        var yaw = direction.z >= 0 ? 0f : 180f;
        t.SetPositionAndRotation(t.Position + direction * (Speed * Time.DeltaTime), Quaternion.Euler(18f, yaw, 0f));
        if (now >= _nextReport)
        {
            _nextReport = now + 1f;
            Report(string.Format(CultureInfo.InvariantCulture, "fly t={0:0.0} z={1:0}", SinceStart(now), t.Position.z));
        }
    }

    private void Report(string head)
    {
        var chunks = Chunks!;
        var (shown, parked, loading) = chunks.stats.Census(chunks.sceneObjects);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} loading={1} shown={2} parked={3} released={4} (loads started {5}, reshown {6})",
            head, loading, shown, parked, chunks.stats.released, chunks.stats.loadsStarted, chunks.stats.reshown));
    }

    private void BeginTurnBack(float now)
    {
        var chunks = Chunks!;
        _turnAt = GlobalContext.mainCamera!.Transform.Position;
        // Kept so that ReportTurnBack can print only the loads started after the turn, for example
        // 130 - 120 = 10.
        _loadsAtTurn = chunks.stats.loadsStarted;
        _parkedAtTurn.Clear();
        foreach (var item in chunks.sceneObjects ?? Array.Empty<SceneObjectEx>())
        {
            // Only objects parked recently enough that their wait cannot run out while turning back.
            if (item.instance != null && item.isHide && Time.FrameTime - item.hideTime < SceneObjectEx.DestroyTime - BackSeconds - 1f)
            {
                _parkedAtTurn[item] = item.instance;
            }
        }

        Report("fly turn");
        Console.WriteLine("fly: turning back with " + _parkedAtTurn.Count + " objects parked in the last "
            + (SceneObjectEx.DestroyTime - BackSeconds - 1f).ToString("0", CultureInfo.InvariantCulture) + " s");
        _phase = Phase.TurningBack;
        _phaseStart = now;
    }

    // Within 10 s of parking, objects parked behind come back as the same instances, with no new load.
    private void ReportTurnBack()
    {
        int reshown = 0, reloaded = 0;
        foreach (var (item, instance) in _parkedAtTurn)
        {
            // Compares identity, because a reloaded object would look the same otherwise. Items
            // whose instance is gone or still hidden fall into neither count.
            if (item.instance != null && !ReferenceEquals(item.instance, instance))
            {
                reloaded++;
            }
            else if (item.instance != null && !item.isHide)
            {
                reshown++;
            }
        }

        Report("fly back");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fly turn-back: {0} of {1} parked objects re-shown, {2} loaded again; {3} loads started while turning back (from z={4:0})",
            reshown, _parkedAtTurn.Count, reloaded, Chunks!.stats.loadsStarted - _loadsAtTurn, _turnAt.z));
        // One re-shown object suffices, since the short way back need not reach them all: 6 of 10
        // re-shown passes, but a single reloaded one fails. The number of loads started is printed
        // without being judged.
        if (reshown == 0 || reloaded != 0)
        {
            Fail("fly turn-back: parked objects were not re-shown without a new load");
        }
    }

    private void ReportLow()
    {
        int high = 0, mid = 0, low = 0;
        foreach (var item in Chunks!.sceneObjects ?? Array.Empty<SceneObjectEx>())
        {
            // Objects still loading count as present, and so do hidden instances, so a map/high
            // object that is merely parked also fails the check.
            if (item.instance == null && !item.isloading)
            {
                continue;
            }

            switch (item.quality)
            {
                case QualityType.High:
                    high++;
                    break;
                case QualityType.Mid:
                    mid++;
                    break;
                default:
                    low++;
                    break;
            }
        }

        Report("fly low");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "fly low: map/high objects {0}, map/mid objects {1}, low objects {2}", high, mid, low));
        // At least one low object is required, so a level that has lost everything does not pass.
        if (high != 0 || mid != 0 || low == 0)
        {
            Fail("fly low: the Low quality still shows map/high or map/mid objects");
        }
    }

    /// <summary>
    /// Only records the failure and lets the run go on, so one run can report several; callers that
    /// cannot continue call Finish themselves.
    /// </summary>
    private void Fail(string message)
    {
        _failures++;
        Console.Error.WriteLine(message);
    }

    /// <summary>
    /// Sets the phase and exit code before handing over to the base class, so both are final by the
    /// time the run is ended.
    /// </summary>
    protected override void Finish()
    {
        _phase = Phase.Done;
        ExitCode = _failures == 0 ? 0 : 1;
        Console.WriteLine(_failures == 0 ? "fly: all checks passed" : "fly: " + _failures + " checks failed");
        base.Finish();
    }
}
