using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// "crowd" (with "until-playable SECONDS"): the local logic server adds its crowd of monsters of the two
/// crowd-drawn models over the test level. Once every crowd monster is drawn by the crowd renderer the run
/// measures the frame rate and what a frame allocates, has the server kill the first one, waits until its fade is
/// under way, flashes the second one as a hit does and ends after the next frame, printing the crowd draws per
/// camera and the screen points CI's check samples. With "crowd --single" the same crowd has the monsters' skinned
/// models, each drawn on its own: the run measures it the same way once every monster shows its model, and ends.
/// With "--shots" and a screenshot path the run first saves beside the screenshot the corpse once it has faded some way
/// ("-fade"), the same place without it ("-ground"), the corpse once its fade is over ("-corpse"), and, with time
/// stopped, a crowd monster in one clip ("-clip-a"), in another ("-clip-b") and half way through a cross-fade
/// between them ("-blend").
/// </summary>
internal sealed class CrowdWatch : RunWatch
{
    private const int MeasureFrames = 120;
    private const float FadeWaitSeconds = 20f;
    private const float FlashSeconds = 20f;

    private float _limit;
    private float _fadeWaitFrom = -1f;
    private int _count;
    private bool _oneByOne;
    private int _measured = -1;
    private float _measureStart;
    private long _measureBytes;
    private Action? _kill;
    private string? _shots;
    private int _shotStep = -1;
    private int _shotFrame;
    private bool _sawFade;

    /// <summary>Set when the crowd did not stand in time.</summary>
    public static bool Failed { get; private set; }

    public static void Start(float seconds, int count, bool oneByOne, Action kill, Action endAfterNextFrame, string? screenshot = null)
    {
        var watch = Create<CrowdWatch>("CrowdWatch", endAfterNextFrame);
        if (!string.IsNullOrEmpty(screenshot))
        {
            watch._shots = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshot)) ?? ".", Path.GetFileNameWithoutExtension(screenshot));
        }
        watch._limit = seconds;
        watch._count = count;
        watch._oneByOne = oneByOne;
        watch._kill = kill;
    }

    private static long Id(int index) => LogicServer.FirstCrowdId + index;

    // The crowd is checked from the level's overview, not from the camera that follows the hero (whose script
    // leaves a camera another driver moves alone).
    private static readonly Vector3 s_overviewPosition = new(0f, 8f, -9f);

    protected override void Frame(float now)
    {
        if (Alive(Camera.Main) is { } overview)
        {
            overview.Transform.Position = s_overviewPosition;
            overview.Transform.Rotation = Quaternion.Euler(35f, 0f, 0f);
        }
        var skin = Alive(GlobalContext.skinManager);
        if (_measured < 0)
        {
            // Measured once warmed: the crowd stands and no entity waits to be built.
            if ((_oneByOne ? Shown() >= _count : skin != null && CrowdStands(skin)) && NoBuildsQueued())
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "crowd: {0} monsters {1} after {2:0.0} s (frame {3})",
                    _count, _oneByOne ? "drawn one by one" : "drawn by the crowd renderer", SinceStart(now), Time.FrameCount));
                _measured = 0;
                _measureStart = now;
                _measureBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (SinceStart(now) > _limit)
            {
                Fail("the crowd did not stand in " + _limit.ToString("0", CultureInfo.InvariantCulture) + " s: "
                    + (_oneByOne ? Shown() : Drawn(skin)).ToString(CultureInfo.InvariantCulture) + " of " + _count.ToString(CultureInfo.InvariantCulture) + " shown");
            }
            return;
        }
        if (_measured < MeasureFrames)
        {
            if (++_measured == MeasureFrames)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread() - _measureBytes;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "crowd fps: {0:0.0} over {1} frames", MeasureFrames / Math.Max(now - _measureStart, 1e-3f), MeasureFrames));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "crowd allocated per frame: {0} B", bytes / MeasureFrames));
                _fadeWaitFrom = now;
                if (_oneByOne)
                {
                    Finish();
                    return;
                }
                _kill?.Invoke();
            }
            return;
        }
        _sawFade |= Fading(skin!);
        if (!_sawFade && now - _fadeWaitFrom < FadeWaitSeconds)
        {
            return;
        }
        if (_shots != null && _sawFade && !Shots(skin!))
        {
            return;
        }
        var flashed = SceneHelper.GetObjectById<BaseEntity>(Id(1));
        // In the monsters' own hit colour, as their be-hit component flashes them, but held long enough that the
        // flash has hardly faded by the next frame however long a frame takes on a loaded machine.
        var colour = Color.TryParseHtml(ParamConfigHelper.GetString("behitColorMonster"), out var parsed) ? parsed : new Color(1f, 1f, 1f, 1f);
        flashed?.SetMaterialEffect(SpecialEffect.BehitColor, [colour, FlashSeconds]);
        Report(skin!);
        if (!_sawFade)
        {
            Fail("the dead crowd monster " + Id(0).ToString(CultureInfo.InvariantCulture) + " does not fade out");
            return;
        }
        Finish();
    }

    private const long BlendMonsterIndex = 6;

    // The corpse's shot is taken in the frame its fade is under way; then, each step applied one frame and saved
    // two frames later, the same place without it, and with time stopped the clip poses. True once done.
    private bool Shots(SkinManager skin)
    {
        var dead = Instance(skin, Id(0));
        var main = GlobalContext.mainCamera;
        if (_shotStep < 0)
        {
            // Faded far enough that a corpse darkened by its alpha would show darker than the ground behind it.
            if (dead == null || !Fading(skin) || dead.alpha > 0.6f)
            {
                return false;
            }
            ScreenCapture.CaptureScreenshot(_shots + s_shotNames[0] + ".png");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "crowd fade alpha: {0:0.00}", dead.alpha));
            Console.WriteLine("crowd corpse: " + (main != null && Corpse(main, Id(0)) is { } at ? Point(at) : string.Empty));
            _shotStep = 0;
            _shotFrame = Time.FrameCount;
            return false;
        }
        var since = Time.FrameCount - _shotFrame;
        if (since == 2 && _shotStep > 0)
        {
            ScreenCapture.CaptureScreenshot(_shots + s_shotNames[_shotStep] + ".png");
            return false;
        }
        if (since < 3 || (_shotStep == 1 && Fading(skin)))
        {
            // The corpse is shot whole once its fade is over (it is drawn opaque again until it goes).
            return false;
        }
        _shotStep++;
        _shotFrame = Time.FrameCount;
        var blend = Instance(skin, Id((int)BlendMonsterIndex));
        switch (_shotStep)
        {
            case 1:
                if (dead != null)
                {
                    dead.visible = false;
                }
                return false;
            case 2:
                if (dead != null)
                {
                    dead.visible = true;
                }
                return false;
            case 3:
                Time.TimeScale = 0f;
                Pose(skin, blend, "idle", 0.5f, null, 0f, 0f);
                return false;
            case 4:
                Pose(skin, blend, "attack", 0.3f, null, 0f, 0f);
                return false;
            case 5:
                Pose(skin, blend, "attack", 0.3f, "idle", 0.5f, 0.5f);
                if (main != null)
                {
                    Console.WriteLine("crowd blend: " + Box(main, Id((int)BlendMonsterIndex)));
                }
                return false;
            default:
                Time.TimeScale = 1f;
                return true;
        }
    }

    private static readonly string[] s_shotNames = ["-fade", "-ground", "-corpse", "-clip-a", "-clip-b", "-blend"];

    private static SkinObject? Instance(SkinManager skin, long id)
    {
        foreach (var group in skin.SkinGroups.Values)
        {
            if (group.EntitySkins.TryGetValue(id, out var batch) && batch.Find(id) is { } holder)
            {
                return holder.Objects.FirstOrDefault(o => o.entityId == id);
            }
        }
        return null;
    }

    // Holds a clip at a time, optionally half way through a fade from another clip at its own time.
    private static void Pose(SkinManager skin, SkinObject? obj, string clip, float time, string? from, float fromTime, float weight)
    {
        if (obj == null)
        {
            return;
        }
        if (from != null)
        {
            skin.PlayAnimation(obj, from, 0f);
            obj.time = fromTime;
            skin.PlayAnimation(obj, clip, 1f);
            obj.crossFadeProgress = weight;
        }
        else
        {
            skin.PlayAnimation(obj, clip, 0f);
            obj.lastPlayedClip = null;
        }
        obj.time = time;
    }

    // The corpse's back joint on the screen (the crowd renderer poses it), else the middle of its capsule.
    private static Vector3? Corpse(Camera camera, long id)
    {
        var go = SceneHelper.GetEntityGameObject(id);
        var back = go == null ? null : CommonHelper.FindChild(go.Transform, "Bip001 Spine");
        return back != null ? camera.WorldToScreenPoint(back.Position) : Chest(camera, id);
    }

    // The screen box around a monster's capsule, widened by half its height: x0,y0,x1,y1 from the bottom left.
    private static string Box(Camera camera, long id)
    {
        var go = SceneHelper.GetEntityGameObject(id);
        if (go == null)
        {
            return string.Empty;
        }
        var capsule = go.GetComponent<CapsuleCollider>();
        var height = capsule != null ? capsule.Height : 2f;
        var foot = camera.WorldToScreenPoint(go.Transform.Position);
        var top = camera.WorldToScreenPoint(go.Transform.Position + new Vector3(0f, height, 0f));
        var half = Math.Abs(top.y - foot.y) * 0.5f;
        return string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", (int)(foot.x - half), (int)Math.Min(foot.y, top.y), (int)(foot.x + half), (int)Math.Max(foot.y, top.y));
    }

    private void Fail(string why)
    {
        Failed = true;
        Console.Error.WriteLine("crowd: " + why);
        Console.Error.Flush();
        Finish();
    }

    private bool CrowdStands(SkinManager skin) => Drawn(skin) >= _count;

    private static bool NoBuildsQueued() => Alive(GlobalContext.sceneManager)?.mEntityMgr is not { queuedBuilds: > 0 };

    // Crowd monsters built and showing their own models.
    private int Shown()
    {
        var shown = 0;
        for (var i = 0; i < _count; i++)
        {
            if (SceneHelper.GetObjectById<BaseEntity>(Id(i)) is { } entity && entity.IsModelMotionReady())
            {
                shown++;
            }
        }
        return shown;
    }

    private int Drawn(SkinManager? skin)
    {
        if (skin == null)
        {
            return 0;
        }
        var drawn = 0;
        for (var i = 0; i < _count; i++)
        {
            if (skin.SkinGroups.Values.Any(g => g.ContainsEntity(Id(i))))
            {
                drawn++;
            }
        }
        return drawn;
    }

    // The dead one sits in its family's fade batch.
    private static bool Fading(SkinManager skin) =>
        skin.SkinGroups.Values.Any(g => g.EntitySkins.TryGetValue(Id(0), out var batch) && batch.Find(Id(0))?.ShaderType == ShaderType.PureTextureForceTransparent);

    private void Report(SkinManager skin)
    {
        var main = GlobalContext.mainCamera;
        var groups = skin.SkinGroups.Values.ToList();
        var parts = new List<string>();
        if (main != null && groups.Count > 0)
        {
            parts.Add(main.GameObject.Name + " " + groups[0].cmdBuffer.DrawCount.ToString(CultureInfo.InvariantCulture));
        }
        if (groups.Count > 1)
        {
            parts.Add("render-texture cameras " + groups[1].cmdBuffer.DrawCount.ToString(CultureInfo.InvariantCulture));
        }
        var batches = groups.Sum(g => g.SkinInfos.Values.Sum(b => (b.TotalObjectCount() > 0 ? 1 : 0) + b.Extras.Values.Count(e => e.ObjectCount() > 0)));
        Console.WriteLine("crowd draws per camera: " + string.Join(", ", parts) + " (non-empty batches " + batches.ToString(CultureInfo.InvariantCulture) + ")");
        if (main == null)
        {
            return;
        }
        // The front row's imps (odd places) beside the flashed one, and where the dead one lies.
        var imps = Enumerable.Range(1, (Math.Min(_count, LogicServer.CrowdColumns) - 2) / 2).Select(i => Chest(main, Id(2 * i + 1)))
            .Where(p => p is { } q && q.z > 0f && q.x >= 8 && q.y >= 8 && q.x < main.PixelWidth - 8 && q.y < main.PixelHeight - 8).Select(p => Point(p!.Value));
        Console.WriteLine("crowd imps: " + string.Join(';', imps));
        Console.WriteLine("crowd flash: " + (Chest(main, Id(1)) is { } flash ? Point(flash) : string.Empty));
        Console.WriteLine("crowd fade: " + (Chest(main, Id(0)) is { } fade ? Point(fade) : string.Empty));
    }

    // The middle of a monster's be-hit capsule on the screen; null without its model object.
    private static Vector3? Chest(Camera camera, long id)
    {
        var go = SceneHelper.GetEntityGameObject(id);
        if (go == null)
        {
            return null;
        }
        var capsule = go.GetComponent<CapsuleCollider>();
        var centre = capsule != null ? capsule.Center : new Vector3(0f, 1f, 0f);
        return camera.WorldToScreenPoint(go.Transform.Position + centre);
    }

    private static string Point(Vector3 p) => string.Format(CultureInfo.InvariantCulture, "{0},{1}", (int)p.x, (int)p.y);
}
