using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "walk": after the first playable frame the hero walks to three points around its entry point through its
/// movement component, on the level's navigation mesh, with its footstep effect (a move-play effect, paused while it
/// stands) and its name plate over its head. The plate stands in for the one the scripts' UI makes. Each arrival
/// prints "walk: arrived N x,z"; after the third, once the following camera has settled (the plate stands still for
/// a few frames), the run ends after the next frame (the "--screenshot" frame) and prints the plate's screen
/// rectangle ("walk: plate x0,y0,x1,y1", picture rows from the top).
/// </summary>
internal sealed class HeroWalk : RunWatch
{
    /// <summary>The footstep effect's row of the sample "effect" table.</summary>
    public const int FootstepEffect = 5801;

    // Per leg, beyond what the walk at the hero's speed needs.
    private const float LegSeconds = 20f;
    // The following camera eases after the hero: the plate must stand this many frames before the shot, or this
    // long at most.
    private const int SettleFrames = 3;
    private const float SettleSeconds = 5f;
    private static readonly Vector3[] s_legs = { new(3f, 0f, 3f), new(-3f, 0f, 4f), new(-3f, 0f, 0.5f) };

    private readonly List<Vector3> _points = new();
    private BaseEntity? _hero;
    private KvEffect? _effect;
    private RectTransform? _plate;
    private int _leg = -1;
    private float _legStart;
    private bool _arrived;
    private float _settleStart = -1f;
    private (int X0, int Y0, int X1, int Y1)? _lastPlate;
    private int _stillFrames;

    public static bool Failed { get; private set; }

    public static void Start(Action endAfterNextFrame)
    {
        Create<HeroWalk>("HeroWalk", endAfterNextFrame);
    }

    protected override void Frame(float now)
    {
        if (_hero == null)
        {
            var hub = GlobalContext.sceneManager;
            if (!PlayableState.IsPlayable() || !IsAlive(hub) || hub!.GetObjectById<BaseEntity>(hub.GetHeroID()) is not { } hero || !hero.IsModelCreated())
            {
                return;
            }
            Begin(hero);
            return;
        }
        if (_settleStart >= 0f)
        {
            var plate = PlateRect();
            _stillFrames = plate != null && plate == _lastPlate ? _stillFrames + 1 : 0;
            _lastPlate = plate;
            if (_stillFrames >= SettleFrames || now - _settleStart > SettleSeconds)
            {
                Finish();
            }
            return;
        }
        // The movement component ends a walk at its destination's nearest point on the mesh.
        if (_arrived)
        {
            _arrived = false;
            _effect?.MoveStateChange(false);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "walk: arrived {0} {1:0.0},{2:0.0}", _leg + 1, _hero.position.x, _hero.position.z));
            if (_leg + 1 == _points.Count)
            {
                _settleStart = now;
                return;
            }
            NextLeg();
            return;
        }
        if (now - _legStart > LegSeconds)
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "walk: leg {0} did not arrive; the hero stands at {1}", _leg + 1, _hero.position));
            Failed = true;
            Finish();
        }
    }

    private void Begin(BaseEntity hero)
    {
        _hero = hero;
        // The server's hero properties carry its speed; until they are taken in, the walk uses its player row's.
        var props = hero.entityData?.propertyData;
        if (props != null && !(props.GetFloatProp(PropDefine.base_speed, true) > 0f))
        {
            var prof = hero.entityData!.coreData.prof;
            var speed = ConfigHelper.GetFlxConfig("player", prof > 0 ? prof : 1)["base_speed"].AsFloat;
            props.SetProp(PropDefine.base_speed, speed > 0f ? speed : 5f);
        }
        var start = hero.position;
        foreach (var leg in s_legs)
        {
            _points.Add(start + leg);
        }
        (hero.GetComponent(KvComponent.COM_LISTENER) as KvListener)?.AddEvent(ComEvent.MOVE_POINT_END_EVENT, (OneDelegate<long>)(_ => _arrived = true));
        _plate = NamePlate(hero);
        hero.ChangeNameRelation(true);
        _effect = hero.GetComponent(KvComponent.COM_EFFECT) as KvEffect;
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.EffectCfg, FootstepEffect);
        var model = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, row["modelId"].AsInt);
        if (_effect == null || row.Length <= 0 || ConfigHelper.GetModelPath(model) is not { Length: > 0 } path)
        {
            Console.Error.WriteLine("walk: the hero has no effect component or the footstep effect has no row");
        }
        else
        {
            var footstep = _effect.AddEffect(path, row, false, false, true);
            Console.WriteLine("walk: footstep effect " + (footstep == null ? "none" : footstep.effectID + " " + footstep.mTag + " " + footstep.path));
        }
        NextLeg();
    }

    private void NextLeg()
    {
        _leg++;
        _arrived = false;
        _legStart = Time.RealtimeSinceStartup;
        // The fighting entity's state change tells its effects that it runs; the base entity has no state graph.
        _effect?.MoveStateChange(true);
        _hero!.MoveToPoint(_points[_leg], true, false);
    }

    protected override void Finish()
    {
        if (PlateRect() is { } r)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "walk: plate {0},{1},{2},{3}", r.X0, r.Y0, r.X1, r.Y1));
        }
        base.Finish();
    }

    private (int X0, int Y0, int X1, int Y1)? PlateRect()
    {
        if (_plate == null || !IsAlive(_plate.GameObject) || !_plate.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        var corners = new Vector3[4];
        _plate.GetWorldCorners(corners);
        return ((int)MathF.Round(corners.Min(c => c.x)), (int)MathF.Round(Screen.Height - corners.Max(c => c.y)),
            (int)MathF.Round(corners.Max(c => c.x)), (int)MathF.Round(Screen.Height - corners.Min(c => c.y)));
    }

    // The title parent the name component looks under, on an overlay canvas in the UI's design units, and the plate.
    private static RectTransform NamePlate(BaseEntity hero)
    {
        if (WindowHelper.ViewportWidth <= 0)
        {
            WindowHelper.InitResolution();
        }
        var root = GameObject.Find(Kelvarn.Effect.ScreenEffect.UICameraName);
        if (root == null)
        {
            root = new GameObject(Kelvarn.Effect.ScreenEffect.UICameraName);
            SceneLoader.MarkPersistent(root);
        }
        // The game's UI camera object carries no canvas of its own until the scripts' UI gives it one.
        if (root.GetComponent<Canvas>() == null)
        {
            root.AddComponent<Canvas>();
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(WindowHelper.ViewportWidth, WindowHelper.ViewportHeight);
            scaler.MatchWidthOrHeight = 0.5f;
        }
        var parent = root.Transform;
        foreach (var name in new[] { "ModelLayer", "ScreenSpriteWindow", "TitleSprite" })
        {
            var child = parent.Find(name);
            if (child == null)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(parent, false);
                RectTransform.Of(go).StretchToParent();
                child = go.Transform;
            }
            parent = child;
        }
        GlobalContext.nameParent = parent.GameObject;
        var plate = new GameObject(hero.id.ToString(CultureInfo.InvariantCulture));
        plate.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(plate);
        rect.Size = new Vector2(220f, 40f);
        // A dark backing keeps the name legible over bright crates, and tells the CI check where the plate is.
        plate.AddComponent<Image>().Color = new Color(0.25f, 0.05f, 0.3f, 1f);
        var label = new GameObject("name");
        label.Transform.SetParent(plate.Transform, false);
        RectTransform.Of(label).StretchToParent();
        var text = label.AddComponent<Text>();
        text.Content = hero.entityData?.coreData.nickName is { Length: > 0 } nick ? nick : "hero";
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.85f, 0.2f, 1f);
        text.RaycastTarget = false;
        return rect;
    }
}
