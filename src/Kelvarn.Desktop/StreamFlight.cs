/*
 * Runs a one-way sequence of phases from OnFrame: each frame does the current phase's work and
 * moves on when its condition holds or its time is up. Start creates the object that carries this
 * state and stores the callback that ends the run. The checks read the streamer's scene objects at
 * fixed moments, and the turn-back check compares them with a snapshot taken when the camera
 * turned, so the phases must keep their order. A failed check is only counted; Finish turns the
 * count into ExitCode and calls the callback.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Desktop;

/// <summary>
/// "--fly": the streaming level's flight check. After the first playable frame the run changes into the streaming
/// level, reports what the preload placed on the first frame after the swap, flies the camera over the level and
/// back, then drops the quality to Low, printing the streamer's counts as it goes; the run ends with exit code 1
/// when a check fails or the road takes too long.
/// </summary>
internal sealed class StreamFlight : Behaviour
{
    private const int StreamLevel = 1002;
    private const string StreamScene = "stream_01";
    /// <summary>
    /// Real time for the whole run, counted from the first OnFrame and not per phase, so the waits
    /// for both levels and the flight share it.
    /// </summary>
    private const float LimitSeconds = 240f;
    private const float Height = 12f;
    /// <summary>
    /// Units a second: 14 s out covers about 336 units, from z=-200 to about z=136, and 4 s back
    /// covers about 96, ending near z=40.
    /// </summary>
    private const float Speed = 24f;
    private const float FlySeconds = 14f;
    /// <summary>
    /// Also part of the filter in BeginTurnBack, so a longer way back leaves fewer parked objects
    /// to check.
    /// </summary>
    private const float BackSeconds = 4f;

    /// <summary>
    /// FirstLevel has to stay first: mPhase has no initializer and starts at the zero value.
    /// </summary>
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
    /// Stays 0 until Finish sets it; HeadlessRun.Run returns it when no watch failed and the
    /// application is not quitting.
    /// </summary>
    public static int ExitCode { get; private set; }

    private Phase mPhase;
    private float mStart = -1f;
    /// <summary>
    /// Set from Flying onwards; the earlier phases wait for a state and not for a time.
    /// </summary>
    private float mPhaseStart;
    private float mNextReport;
    private Action? mEnd;
    private Vector3 mTurnAt;
    private int mLoadsAtTurn;
    /// <summary>
    /// The instance each object had at the turn, kept so that a later load shows up as a different
    /// reference.
    /// </summary>
    private readonly Dictionary<SceneObjectEx, GameObject> mParkedAtTurn = new();
    private int mFailures;

    public static void Start(Action endAfterNextFrame)
    {
        var go = new GameObject("StreamFlight");
        SceneLoader.MarkPersistent(go);
        go.AddComponent<StreamFlight>().mEnd = endAfterNextFrame;
    }

    private static ChunkSystem? Chunks => EngineObject.Alive(GlobalContext.chunkSystem);

    /// <summary>
    /// Being playable is not enough: the flow manager must also be idle with no timer pending. This
    /// guards both the request for the level change and the start of the flight.
    /// </summary>
    private static bool Settled()
    {
        var flow = GlobalContext.flowManager;
        return PlayableState.IsPlayable() && EngineObject.IsAlive(flow) && !flow!.isRunning && flow.timerId == 0;
    }

    protected override void OnFrame()
    {
        var now = Time.RealtimeSinceStartup;
        if (mStart < 0f)
        {
            mStart = now;
        }

        // Leaving out Done matters because OnFrame can still be called after Finish, which would
        // otherwise run a second time.
        if (mPhase != Phase.Done && now - mStart > LimitSeconds)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "fly: not done after {0:0} s (phase {1}, waiting in {2})", LimitSeconds, mPhase, PlayableState.WaitingStep()));
            Finish();
            return;
        }

        switch (mPhase)
        {
            case Phase.FirstLevel:
                if (Settled())
                {
                    Console.WriteLine("fly: playable in the first level, changing to level " + StreamLevel);
                    GlobalContext.flowManager!.ChangeScene(StreamLevel, Vector3.Zero, 0, 0, 0);
                    mPhase = Phase.Changing;
                }

                break;
            case Phase.Changing:
                var chunks = Chunks;
                // The check has to run on the first frame that shows the new scene, before later
                // streaming can add to what the preload placed.
                if (chunks != null && chunks.scene?.name == StreamScene)
                {
                    ReportSwap();
                    mPhase = Phase.Entering;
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
                if (now - mPhaseStart >= FlySeconds)
                {
                    BeginTurnBack(now);
                }

                break;
            case Phase.TurningBack:
                Fly(now, Vector3.Back);
                if (now - mPhaseStart >= BackSeconds)
                {
                    ReportTurnBack();
                    Console.WriteLine("fly: quality to Low");
                    GlobalContext.performManager!.SetQuality((int)QualityType.Low);
                    mPhase = Phase.Low;
                    mPhaseStart = now;
                }

                break;
            case Phase.Low:
                // Gives the streamer a second to act on the new quality before the objects are
                // counted.
                if (now - mPhaseStart >= 1f)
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
            // Reaching either the height or the width threshold is enough, provided the object is
            // not outside the view.
            var seen = item.type != IntersectResult.Out && (item.ratioHeight >= Chunks.heightPixRatio || item.ratioWidth >= Chunks.widthPixRatio);
            // An instance that stands anywhere but at the object's own position does not count as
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
        // With 40 wanted, 39 placed fails, and so does 40 placed with 1 other. Zero wanted fails
        // too, so an empty object list cannot pass.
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
            return;
        }

        camera.Transform.SetPositionAndRotation(new Vector3(0f, Height, -200f), Quaternion.Euler(18f, 0f, 0f));
        GlobalContext.sceneManager!.SetChunkLoadParams(camera.Transform, 10f, 2);
        // The counts reported from here on leave out the loads of entering the level.
        Chunks!.stats.Reset();
        mPhase = Phase.Flying;
        mPhaseStart = now;
        // Makes the first Fly call report at once; later reports are at least a second apart.
        mNextReport = now;
    }

    private void Fly(float now, Vector3 direction)
    {
        var camera = GlobalContext.mainCamera;
        if (camera == null)
        {
            return;
        }

        var t = camera.Transform;
        var yaw = direction.z >= 0 ? 0f : 180f;
        t.SetPositionAndRotation(t.Position + direction * (Speed * Time.DeltaTime), Quaternion.Euler(18f, yaw, 0f));
        if (now >= mNextReport)
        {
            mNextReport = now + 1f;
            Report(string.Format(CultureInfo.InvariantCulture, "fly t={0:0.0} z={1:0}", now - mStart, t.Position.z));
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
        mTurnAt = GlobalContext.mainCamera!.Transform.Position;
        mLoadsAtTurn = chunks.stats.loadsStarted;
        mParkedAtTurn.Clear();
        // With a DestroyTime of 10 s the limit is 10 - 4 - 1 = 5 s: an object hidden 3 s ago is
        // recorded, one hidden 6 s ago is not.
        foreach (var item in chunks.sceneObjects ?? Array.Empty<SceneObjectEx>())
        {
            // Only objects parked recently enough that their wait cannot run out while turning back.
            if (item.instance != null && item.isHide && Time.FrameTime - item.hideTime < SceneObjectEx.DestroyTime - BackSeconds - 1f)
            {
                mParkedAtTurn[item] = item.instance;
            }
        }

        Report("fly turn");
        Console.WriteLine("fly: turning back with " + mParkedAtTurn.Count + " objects parked in the last "
            + (SceneObjectEx.DestroyTime - BackSeconds - 1f).ToString("0", CultureInfo.InvariantCulture) + " s");
        mPhase = Phase.TurningBack;
        mPhaseStart = now;
    }

    // Within 10 s of parking, objects parked behind come back as the same instances, with no new load.
    private void ReportTurnBack()
    {
        int reshown = 0, reloaded = 0;
        foreach (var (item, instance) in mParkedAtTurn)
        {
            // An object that is still hidden, or has no instance now, counts as neither. Of 30
            // recorded, 18 re-shown and 12 still hidden passes; a single replaced instance fails.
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
        // The number of loads started is only printed and does not decide the check.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fly turn-back: {0} of {1} parked objects re-shown, {2} loaded again; {3} loads started while turning back (from z={4:0})",
            reshown, mParkedAtTurn.Count, reloaded, Chunks!.stats.loadsStarted - mLoadsAtTurn, mTurnAt.z));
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
            // Objects still loading are counted as well, so a High object on its way in fails the
            // check.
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
        // The same message is used when no low object is left, so an empty level fails too.
        if (high != 0 || mid != 0 || low == 0)
        {
            Fail("fly low: the Low quality still shows map/high or map/mid objects");
        }
    }

    /// <summary>
    /// Does not end the run; a caller that cannot go on calls Finish itself.
    /// </summary>
    private void Fail(string message)
    {
        mFailures++;
        Console.Error.WriteLine(message);
    }

    private void Finish()
    {
        mPhase = Phase.Done;
        ExitCode = mFailures == 0 ? 0 : 1;
        Console.WriteLine(mFailures == 0 ? "fly: all checks passed" : "fly: " + mFailures + " checks failed");
        // Under HeadlessRun this allows one more frame: called while frames is 500, it sets
        // stopAfter to 501, and the loop ends once frames reaches 502.
        mEnd?.Invoke();
    }
}
