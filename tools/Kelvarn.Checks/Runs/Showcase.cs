using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "showcase": once the game is playable, an outfitted outlook avatar is shown on a render texture in a panel at
/// the top right (the panel appears once the avatar's outfit is complete), and every few seconds a loot pops out
/// beside the hero, lies there, then flies to it; a loot that reads Overdue is removed, as the scripts would. Stands
/// in for the interface scripts until their API exists. Prints "showcase panel: x0,y0,x1,y1" (picture rows from
/// the top) when the panel shows.
/// </summary>
internal sealed class Showcase : Behaviour
{
    public const int PanelWidth = 256;
    public const int PanelHeight = 320;
    public static readonly Color PreviewBackground = new(0.1f, 0.2f, 0.22f, 1f);
    private static readonly Vector3 s_stage = new(0f, -60f, 0f);
    private static readonly int[] s_outfit = { 5311, 5313 };
    private static readonly int[] s_loots = { 5701, 5702 };
    // The flight keeps to the ground, so it ends under the point it homes on.
    private const string LootPath = "[[11, true], [3, 6, 0, 1.2, 5]]";
    private const float LootEverySeconds = 6f;
    private const int OutlookModel = 5300;

    private long _outlookId;
    private GameObject? _panel;
    private bool _panelShown;
    private float _nextLoot;
    private int _lootCount;
    private readonly List<long> _loots = new();
    private readonly HashSet<long> _flying = new();

    public static void Start()
    {
        var go = new GameObject("Showcase");
        SceneLoader.MarkPersistent(go);
        go.AddComponent<Showcase>();
    }

    protected override void OnFrame()
    {
        var hub = GlobalContext.sceneManager;
        if (!PlayableState.IsPlayable() || !IsAlive(hub))
        {
            return;
        }
        if (_outlookId == 0)
        {
            BuildOutlook(hub!);
            _nextLoot = Time.RealtimeSinceStartup + 0.5f;
        }
        ShowPanelWhenDressed();
        DropLoot(hub!);
    }

    private void BuildOutlook(SceneManager hub)
    {
        var core = new BaseCoreData { etype = EntityType.Outlook, prof = 1 };
        core.position = s_stage;
        _outlookId = hub.CreateEntity(core);
        var data = hub.GetEntityData(_outlookId);
        if (data == null)
        {
            EngineLog.LogWarning("showcase: the outlook could not be made");
            return;
        }
        // Outfits fit the avatar's base model: it is named before the outfit is read.
        data.outlook.curModel = OutlookModel;
        data.outlook.ParseMagic(s_outfit, true, false, false);

        // The world camera leaves the preview layer to the preview camera.
        var preview = Layers.NameToLayer(GameLayers.ModelRT);
        var main = Camera.Main;
        if (IsAlive(main))
        {
            main!.CullingMask &= ~(1 << preview);
        }
        var texture = new RenderTexture(PanelWidth, PanelHeight, 24);
        var cameraGo = new GameObject("Outlook Preview Camera");
        SceneLoader.MarkPersistent(cameraGo);
        cameraGo.Transform.Position = s_stage + new Vector3(0.9f, 1.3f, 3.2f);
        cameraGo.Transform.LookAt(s_stage + new Vector3(0f, 0.95f, 0f));
        var camera = cameraGo.AddComponent<Camera>();
        camera.CullingMask = 1 << preview;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = PreviewBackground;
        camera.TargetTexture = texture;
        camera.Depth = -20f;
        camera.FieldOfView = 40f;

        // A camera sees the lights of its own layers only: the preview has one of its own.
        var lightGo = new GameObject("Outlook Preview Light") { Layer = preview };
        SceneLoader.MarkPersistent(lightGo);
        lightGo.Transform.Rotation = Quaternion.Euler(35f, 200f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.CullingMask = 1 << preview;
        light.Intensity = 1.1f;

        var canvasGo = new GameObject("Outlook Panel Canvas");
        SceneLoader.MarkPersistent(canvasGo);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        var frame = DemoUi.Element("OutlookPanel", canvasGo.Transform, new Vector2(PanelWidth + 16f, PanelHeight + 16f), new Vector2(430f, 100f));
        frame.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.78f, 0.55f, 1f);
        var image = DemoUi.Element("Preview", frame.Transform, new Vector2(PanelWidth, PanelHeight), Vector2.Zero).GameObject.AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        _panel = frame.GameObject;
        _panel.SetActive(false);
    }

    // The panel waits for the avatar's whole outfit, as the interface does.
    private void ShowPanelWhenDressed()
    {
        if (_panelShown || _panel == null)
        {
            return;
        }
        var outlook = SceneHelper.GetObjectById<OutlookEntity>(_outlookId);
        if (KvLuaWrapper.GetOutlookEntityObj(_outlookId) == null || outlook == null || !outlook.isChangePartFinished)
        {
            return;
        }
        _panelShown = true;
        _panel.SetActive(true);
        var corners = new Vector3[4];
        RectTransform.Of(_panel).GetWorldCorners(corners);
        var h = Screen.Height;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "showcase panel: {0},{1},{2},{3}",
            (int)corners[0].x, (int)(h - corners[2].y), (int)corners[2].x, (int)(h - corners[0].y)));
    }

    private void DropLoot(SceneManager hub)
    {
        for (int i = _loots.Count - 1; i >= 0; i--)
        {
            var flying = SceneHelper.GetObjectById<LootEntity>(_loots[i])?.isTracing == true;
            if (flying && _flying.Add(_loots[i]))
            {
                Console.WriteLine("showcase: loot " + _loots[i].ToString(CultureInfo.InvariantCulture) + " flies to the hero (frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ")");
            }
            if (hub.GetEntityData(_loots[i]) is not LootData loot || loot.mLootStateHandler.State == LootState.Overdue)
            {
                Console.WriteLine("showcase: loot " + _loots[i].ToString(CultureInfo.InvariantCulture) + " reached the hero (frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ")");
                _flying.Remove(_loots[i]);
                hub.RemoveEntity(_loots[i]);
                _loots.RemoveAt(i);
            }
        }
        var hero = hub.GetHeroData();
        if (hero == null || Time.RealtimeSinceStartup < _nextLoot)
        {
            return;
        }
        _nextLoot = Time.RealtimeSinceStartup + LootEverySeconds;
        var at = hero.coreData.position;
        var core = new LootCoreData
        {
            configID = s_loots[_lootCount++ % s_loots.Length],
            param = LootPath,
            traceEid = hero.id,
            targetPos = at + new Vector3(1.8f, 0f, 2.2f),
        };
        core.position = at + new Vector3(0.6f, 0.5f, 1.2f);
        var id = hub.CreateEntity(core);
        if (id != 0)
        {
            _loots.Add(id);
        }
    }
}
