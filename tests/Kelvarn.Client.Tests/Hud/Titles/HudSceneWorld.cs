/*
 * Builds the scene that the HUD tests run in and supplies simple C# objects for followed entities
 * and script tables. The constructor resets the static renders, starts a HudWorld, then sets up
 * shaders, cameras, font, styles and sprites. Tests bind targets, call the renders and advance
 * with Frame, and Dispose clears the shared statics again. Since that state is static, two worlds
 * must not be open at once, and tests using one belong in the "Engine" collection, whose tests
 * don't run in parallel.
 */
using Kelvarn.ContentTool.Importers;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

/// <summary>A point the HUD follows, moved by the test.</summary>
internal sealed class PointTarget : IHudTarget
{
    public PointTarget(Vector3 position) => this.position = position;

    public bool alive { get; set; } = true;

    public Vector3 position { get; set; }

    public bool visible => true;

    public float distToCamera { get; set; }
}

/// <summary>A script table in C#.</summary>
internal sealed class HudTable : IHudTable
{
    public readonly Dictionary<string, object?> Values = new();

    /// <summary>
    /// A missing key or a stored null gives the default. Other values are converted, so an int 3
    /// reads as 3f and 2.5 read as an int rounds to the even 2; a value that can't be converted
    /// throws.
    /// </summary>
    public T Get<T>(string key, T defaultValue = default!) =>
        Values.TryGetValue(key, out var v) && v is not null ? (T)Convert.ChangeType(v, typeof(T)) : defaultValue;

    public void Set(string key, object? value) => Values[key] = value;
}

/// <summary>
/// The HUD over a scene: a main camera at the origin looking along +z, an orthographic UI camera at the origin,
/// the two HUD draw shaders, a HUD font on the built-in font (size 20: 'a' is 10 pixels wide, 'A' 12), eleven
/// plain title styles with a character gap of 2 and a nine-slice sprite "bar" (20 by 10, 6-pixel side borders).
/// </summary>
internal sealed class HudSceneWorld : IDisposable
{
    public const int BarId = 1;
    public const int IconId = 2;

    public HudSceneWorld()
    {
        // Runs first so that nothing a previous test left in the static renders or targets reaches
        // this scene.
        Reset();
        Hud = new HudWorld();
        foreach (var name in new[] { "HUDSprite", "HUDFont" })
        {
            var file = Path.Combine(TestContent.Root, "shader", "Kelvarn", "Unlit", name + ".shader");
            HudSetting.Instance.RegShader(ShaderSource.Read(File.ReadAllBytes(file), file));
        }

        Main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Ui = new GameObject("UICamera").AddComponent<Camera>();
        Ui.Orthographic = true;
        // Half the view height, so the view is 2 units high and one unit spans Screen.Height / 2
        // pixels.
        Ui.OrthographicSize = 1f;
        GlobalContext.mUiCamera = Ui;

        Font = new GameObject("AllFont").AddComponent<UIFont>();
        Font.mDynamicFont = Engine.Font.Builtin;
        Font.mDynamicFontSize = 20;
        var setting = HudSetting.Instance;
        setting.HudFonts = [Font];
        setting.TalkBk = BarId;
        // Each slot gets its own style object, so changing one in a test leaves the others as they
        // were.
        setting.TitleSets = Enumerable.Range(0, 11).Select(_ => Style()).ToArray();
        // The order matters: a bubble's colour index picks from this array, 0 plain, 1 shadow, 2
        // outline.
        setting.TalkTitle = [Style(), Style(HudTitleAttribute.Effect.Shadow), Style(HudTitleAttribute.Effect.Outline)];
        // Side borders are 6 + 8 + 6 = 20 across, and 2 + 6 + 2 = 10 from top to bottom.
        Sprite(BarId, "bar", new Rect(0f, 0f, 20f, 10f), new Rect(6f, 2f, 8f, 6f));
        Sprite(IconId, "icon", new Rect(20f, 0f, 16f, 14f), new Rect(20f, 0f, 16f, 14f));
    }

    public HudWorld Hud { get; }

    public Camera Main { get; }

    public Camera Ui { get; }

    public UIFont Font { get; }

    public static HudTitleAttribute Style(HudTitleAttribute.Effect effect = HudTitleAttribute.Effect.None) => new()
    {
        Style = effect,
        clrShadow = new Color32(0, 0, 0, 255),
        OffsetX = 1,
        OffsetY = 1,
        clrLeftUp = Color.White,
        clrLeftDown = Color.White,
        clrRightUp = Color.White,
        clrRightDown = Color.White,
        CharGap = 2,
        Height = 20,
    };

    public static void Sprite(int id, string name, Rect outer, Rect inner) =>
        CAtlasMng.Instance.RegSprite(new UISpriteInfo { name = name, m_nNameID = id, m_nAtlasID = 1, outer = outer, inner = inner });

    public static PointTarget Target(long id, Vector3 position)
    {
        var target = new PointTarget(position);
        HudTargets.Bind(id, target);
        return target;
    }

    /// <summary>One frame of the scene hub's HUD step.</summary>
    public void Frame(float dt = 0.1f)
    {
        // The clock moves first, so the HUD update that follows works with the new frame's time.
        Hud.Host.Step(dt);
        GlobalContext.UpdateHud();
    }

    /// <summary>
    /// Returns bytes of recorded commands, not a number of draws; compare it with zero and nothing
    /// finer.
    /// </summary>
    public static int DrawsOf(Camera camera) =>
        camera.GetCommandBuffers(CameraEvent.BeforeTransparent).Sum(b => b.SizeInBytes);

    private static void Reset()
    {
        HUDTitleRender.ResetForTests();
        HUDTalkRender.ResetForTests();
        HUDNumberRender.ResetForTests();
        HudTargets.UnbindAll();
        // Instance is read after the resets, so GlobalContext and the singletons refer to the same
        // objects.
        GlobalContext.hudTitleRender = HUDTitleRender.Instance;
        GlobalContext.hudNumberRender = HUDNumberRender.Instance;
        GlobalContext.hudTalkRender = HUDTalkRender.Instance;
    }

    public void Dispose()
    {
        // Reset points GlobalContext at the renders again, so the nulls have to be assigned after
        // it.
        Reset();
        GlobalContext.hudTitleRender = null;
        GlobalContext.hudNumberRender = null;
        GlobalContext.hudTalkRender = null;
        GlobalContext.mUiCamera = null;
        Hud.Dispose();
    }
}
