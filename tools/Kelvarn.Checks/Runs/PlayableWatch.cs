using Kelvarn.Engine;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "until-playable SECONDS": after the first playable frame the run ends (the host captures its last frame for
/// "--screenshot") with exit code 0; when the time runs out it logs the step the client waited in and ends after
/// the next frame with exit code 1, so that the screenshot shows where it stopped. The application's own quit handling (logout, teardown) is not run for it, so the
/// captured frame still shows the game. Under "play-for SECONDS" the run goes on that long after the playable
/// frame instead of settling, and ends the same way.
/// </summary>
internal sealed class PlayableWatch : PlayableRun
{
    // After the playable frame the run goes on until the scene dialogue has sent "enterComplete", the server had a
    // moment to take it and the entities it sent around the hero stand with their models, so the local servers'
    // logs show the whole road and the last frame shows the surroundings; never longer than this.
    private const float MaxSettleSeconds = 8f;
    private const float SettleSeconds = 0.25f;

    // With nothing arriving this long after the dialogue ended, no surroundings are coming.
    private const float QuietSeconds = 1.5f;
    private float _dialogueEndAt = -1f;
    private float _limit;
    private float _playFor;
    private Action? _played;

    /// <summary>Set once the time ran out before a playable frame.</summary>
    public static bool Failed { get; private set; }

    public static void Start(float seconds, Action endAfterNextFrame) => Create(seconds, endAfterNextFrame);

    private static PlayableWatch Create(float seconds, Action endAfterNextFrame)
    {
        var watch = Create<PlayableWatch>("PlayableWatch", endAfterNextFrame);
        watch._limit = seconds;
        return watch;
    }

    /// <summary>Waits up to <paramref name="limit"/> seconds for the playable frame, then plays <paramref name="playFor"/> seconds and calls <paramref name="played"/> before the end.</summary>
    public static void StartPlaying(float limit, float playFor, Action played, Action endAfterNextFrame)
    {
        var watch = Create(limit, endAfterNextFrame);
        watch._playFor = playFor;
        watch._played = played;
    }

    protected override float PlayableLimit => _limit;

    protected override void OnPlayable(float now)
    {
        var uptime = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "first playable frame after {0:0.00} s of frames, {1:0.00} s since the process started (frame {2})", SinceStart(now), uptime, Time.FrameCount));
    }

    protected override void NotPlayable()
    {
        Console.Error.WriteLine(PlayableState.NotPlayableLine(_limit));
        Console.Error.Flush();
        Failed = true;
        TextRows.Print();
        Finish();
    }

    protected override void Playing(float now, float sincePlayable)
    {
        if (_playFor > 0f)
        {
            if (sincePlayable >= _playFor)
            {
                _played?.Invoke();
                Finish();
            }
            return;
        }
        var flow = GlobalContext.flowManager;
        var dialogueDone = (!IsAlive(flow) || flow!.timerId == 0) && sincePlayable >= SettleSeconds;
        if (dialogueDone && _dialogueEndAt < 0f)
        {
            _dialogueEndAt = now;
        }
        var settled = dialogueDone && EntitiesSettled(now - _dialogueEndAt);
        if (settled || sincePlayable >= MaxSettleSeconds)
        {
            OcclusionReport.Print();
            RiderReport.Print();
            TitleReport.Print();
            Finish();
        }
    }

    // Every entity the scene holds besides the hero is built and shows its model, and none is queued.
    private static bool EntitiesSettled(float quiet)
    {
        var hub = Alive(GlobalContext.sceneManager);
        if (hub == null || hub.mEntityMgr == null)
        {
            return true;
        }
        var entities = hub.mEntityMgr;
        var queued = (hub.mAoiMgr?.GetCacheCount() ?? 0) + entities.queuedBuilds;
        var others = entities.sceneIds.Where(id => !hub.IsHero(id)).ToList();
        if (others.Count == 0)
        {
            return queued == 0 && quiet >= QuietSeconds;
        }
        return queued == 0 && others.All(id => hub.GetObjectById<Kelvarn.Entity.BaseEntity>(id)?.IsModelMotionReady() ?? true)
            && !PlayersAwaitAdmission(hub);
    }

    // Other players come into view hidden until the registry's next pass admits them (about a second), so the last
    // frame waits for that while places are free.
    private static bool PlayersAwaitAdmission(SceneManager hub)
    {
        var data = hub.mDataMgr;
        if (data == null || data.inViewPlayers.Count >= data.maxPlayer)
        {
            return false;
        }
        return data.registeredIds.Any(id => hub.GetEntityData(id) is { coreData.etype: EntityType.Player, isInView: true, isInHide: true });
    }
}
