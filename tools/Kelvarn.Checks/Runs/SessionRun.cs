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
/// head titles' anchors and the hero's part effects ("session part effect: ..."), for the screenshot check.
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
        var partDefault = desktop.PartEffectsDefault;
        PlayableWatch.StartPlaying(desktop.UntilPlayable ?? DefaultPlayableLimit, desktop.PlayFor!.Value, () => Report(partDefault), endAfterNextFrame);
        HeroSchedule.Start(schedule!, null);
        TitleQuadsWatch.Start();
        if (desktop.SessionBench)
        {
            // The hero, its surroundings and company, and the crowd when one was asked for.
            var expected = servers == null ? 0 : 1 + servers.Logic.AoiEntityCount + ((servers.Logic.AoiEvents & AoiEventKinds.Crowd) != 0 ? servers.Logic.CrowdCount : 0);
            SessionBench.Start(expected, endAfterNextFrame, desktop.FrameLog);
        }
        return true;
    }

    private static void Report(bool partEffectsDefault)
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
        var feet = new List<string>();
        foreach (var id in hub.mEntityMgr.sceneIds.Order())
        {
            var go = SceneHelper.GetEntityGameObject(id);
            if (go != null && hub.GetObjectById<BaseEntity>(id) is { } entity && entity.IsModelMotionReady() && ScheduleRun.ScreenPointOf(go.Transform.Position) is { } f)
            {
                feet.Add((id == hero ? "hero" : Id(id)) + "@" + Point(f));
            }
        }
        Console.WriteLine("session feet: " + string.Join(';', feet));
        Console.WriteLine("session shadow probes: " + string.Join(' ', ShadowProbes(camera).Select(Point)));
        TitleReport.Print();
        TitleQuadsWatch.Print();
        ReflectorReport.Print();
        PartEffectReport.Print(hero, partEffectsDefault);
    }

    // Heights up the props, as parts of their height, whose shadows the probes take.
    private static readonly float[] s_probeHeights = [0.6f, 0.8f, 1f];

    /// <summary>
    /// Ground points in the sun's shadow of the level's props, where the screen shows ground and not the prop:
    /// from points up each prop's middle along the light down to the ground, and a little further.
    /// </summary>
    private static List<Vector2> ShadowProbes(Camera camera)
    {
        var probes = new List<Vector2>();
        var sun = GameObject.FindFirstComponent<Light>();
        var props = GameObject.Find("Props");
        if (sun == null || props == null || sun.Shadows == LightShadows.None)
        {
            return probes;
        }
        var down = sun.Transform.Forward;
        if (down.y > -0.1f)
        {
            return probes;
        }
        var flat = new Vector3(down.x, 0f, down.z).Normalized;
        foreach (var renderer in props.GetComponentsInChildren<MeshRenderer>(false))
        {
            var b = renderer.Bounds;
            foreach (var height in s_probeHeights)
            {
                var from = new Vector3(b.center.x, b.Min.y + b.Size.y * height, b.center.z);
                var ground = from + down * (from.y / -down.y) + flat * 0.1f;
                if (ScheduleRun.ScreenPointOf(ground) is { } at && !Covers(camera, b, at))
                {
                    probes.Add(at);
                }
            }
        }
        return probes;
    }

    // Whether the prop's box, seen from the camera, covers the screen point.
    private static bool Covers(Camera camera, Bounds b, Vector2 at)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.x : b.Max.x, (i & 2) == 0 ? b.Min.y : b.Max.y, (i & 4) == 0 ? b.Min.z : b.Max.z);
            var s = camera.WorldToScreenPoint(corner);
            x0 = Math.Min(x0, s.x);
            y0 = Math.Min(y0, s.y);
            x1 = Math.Max(x1, s.x);
            y1 = Math.Max(y1, s.y);
        }
        return at.x >= x0 - 4f && at.x <= x1 + 4f && at.y >= y0 - 4f && at.y <= y1 + 4f;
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
