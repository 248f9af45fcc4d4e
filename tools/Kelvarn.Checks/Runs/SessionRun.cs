using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// "play-for SECONDS": the normal start-up, then that many seconds of play after the first playable frame with
/// the hero driven by a schedule ("--schedule FILE", "--press-keys", else the sample session's schedule in the
/// content), then the run ends. Before the end it prints where the hero and the other entities showing their models
/// stand on the screen ("session hero: x,y", "session entities: id@x,y;...", pixels from the bottom left) and the
/// head titles' anchors, for the screenshot check.
/// </summary>
internal static class SessionRun
{
    /// <summary>The sample session's schedule, below the package's streaming assets.</summary>
    public static readonly string SampleSchedule = Path.Combine("schedule", "session.schedule");

    private const float DefaultPlayableLimit = 120f;
    private const long FirstClientId = 2147483648L;
    private const int ClientIdsLooked = 256;

    /// <summary>Starts the session's watch and schedule; false with the reason when no schedule can be read.</summary>
    public static bool Start(RunOptions desktop, LocalServers? servers, Action endAfterNextFrame, out string? error)
    {
        error = null;
        var schedule = desktop.Schedule ?? desktop.PressKeys?.Select(k => ScheduleEntry.Hold(k.Key, k.From, k.To)).ToList();
        if (schedule == null && !ScheduleText.TryReadFile(Path.Combine(LocalContent.Package, SampleSchedule), out schedule, out error))
        {
            return false;
        }
        PlayableWatch.StartPlaying(desktop.UntilPlayable ?? DefaultPlayableLimit, desktop.PlayFor!.Value, Report, endAfterNextFrame);
        HeroSchedule.Start(schedule!, null);
        TitleQuadsWatch.Start();
        if (desktop.SessionBench)
        {
            // The hero, its surroundings and company, and the crowd when one was asked for.
            var expected = servers == null ? 0 : 1 + servers.Logic.AoiEntityCount + ((servers.Logic.AoiEvents & AoiEventKinds.Crowd) != 0 ? servers.Logic.CrowdCount : 0);
            SessionBench.Start(expected, endAfterNextFrame);
        }
        return true;
    }

    private static void Report()
    {
        SessionBench.PrintIfRunning();
        var hub = EngineObject.Alive(GlobalContext.sceneManager);
        var camera = GlobalContext.mainCamera;
        if (hub == null || hub.mEntityMgr == null || camera == null)
        {
            Console.WriteLine("session hero: ");
            return;
        }
        var hero = hub.GetHeroData()?.id ?? 0;
        Console.WriteLine("session hero: " + (Chest(hero) is { } h ? Point(h) : string.Empty));
        var entities = new List<string>();
        foreach (var id in hub.mEntityMgr.sceneIds.Order())
        {
            if (id != hero && hub.GetObjectById<BaseEntity>(id) is { } entity && entity.IsModelMotionReady() && Chest(id) is { } p)
            {
                entities.Add(Id(id) + "@" + Point(p));
            }
        }
        Console.WriteLine("session entities: " + string.Join(';', entities));
        // The showcase figures the scripts make: the plain outlook and the fighting ones, by kind. They stand outside
        // the scene's registry, under the client's own ids, which count up from the first id no server uses.
        var outlooks = Enumerable.Range(0, ClientIdsLooked).Select(i => hub.GetObjectById<BaseEntity>(FirstClientId + i))
            .Where(e => e is OutlookEntity or OutlookFightEntity)
            .Select(e => Id(e!.id) + ":" + e.entityType.ToString(CultureInfo.InvariantCulture) + ":" + e.GetType().Name);
        Console.WriteLine("session outlooks: " + string.Join(';', outlooks));
        var heroData = hub.GetHeroData();
        Console.WriteLine("session hero rides: " + (heroData?.isRide == true ? "yes" : "no"));
        var voice = hub.mVoiceMgr;
        Console.WriteLine("session voice: " + (voice != null && voice.IsOpen() ? "open" : "closed"));
        TitleReport.Print();
        TitleQuadsWatch.Print();
        ReflectorReport.Print();
    }

    // The middle of an entity's be-hit capsule in the window; null without its model object or off the screen.
    private static Vector2? Chest(long id)
    {
        var go = SceneHelper.GetEntityGameObject(id);
        if (go == null)
        {
            return null;
        }
        var capsule = go.GetComponent<CapsuleCollider>();
        return ScheduleRun.ScreenPointOf(go.Transform.Position + (capsule != null ? capsule.Center : new Vector3(0f, 1f, 0f)));
    }

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static string Point(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "{0},{1}", (int)p.x, (int)p.y);
}
