using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Scripting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo widgets": a chat line with a green text link, an image link and an inline sprite from the sample emoji
/// sheet (loaded through the resource loader), a widget with a long press, and a button under a pass-through
/// overlay. A script registers the link listener. With "--headless" the run clicks the link, holds the long-press
/// widget for 1.2 s and clicks the button through the overlay, and prints what each reached; both runs print where
/// the link, the image link and the sprite are drawn ("demo-widgets boxes:"), for the screenshot check.
/// </summary>
public static class DemoWidgets
{
    public const string Sheet = "UI/Chat/emoji.png";

    public const string ChatLine =
        "[World] Aria: sale at <a color=#00ff00 data=shop>the north shop</a> today <quadA name=#12 size=40 width=1 data=emoji:12/> "
        + "see you <quad name=emoji_07 size=40 width=1 />";

    // The script side of the link: the data goes to the scripts, which decide what it does.
    private const string LinkScript = "linkData = nil chat.onlinkClick:AddListener(function(data) linkData = data end)";

    public sealed class Stage
    {
        public required KvLinkText Chat { get; init; }
        public required KvSpriteGraphic Sprites { get; init; }
        public required UIEventTrigger Hold { get; init; }
        public required UIEventTrigger Overlay { get; init; }
        public required Button Under { get; init; }
        public int LongPresses { get; set; }
        public int UnderClicks { get; set; }
        public int OverlayClicks { get; set; }
    }

    public static int Run(RaylibHostOptions options, bool headless)
    {
        if (headless)
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
            host.Device.SetResolution(options.Width, options.Height, false);
            var stage = Build();
            LoadSheet(stage);
            using var vm = Script(stage);
            host.RunUntil(() => stage.Sprites.spriteAsset?.listSpriteInfor.Count > 0, 300);
            host.Step();
            var ok = Exercise(host, stage, () => vm.GetGlobal("linkData") as string);
            Console.WriteLine(Describe(stage));
            return ok ? 0 : 1;
        }
        using var window = new RaylibHost(options);
        var shown = Build();
        LoadSheet(shown);
        using var script = Script(shown);
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine(Describe(shown));
        });
        return rc;
    }

    private static LuaVm Script(Stage stage)
    {
        var vm = new LuaVm(KvLuaBindings.Binder);
        vm.SetGlobal("chat", stage.Chat);
        vm.DoString(LinkScript);
        return vm;
    }

    // The sheet goes to the companion once the loader is up; the text takes it when enabled again.
    private static void LoadSheet(Stage stage) => DemoResources.Start("demo-widgets", () =>
    {
        stage.Sprites.spriteAsset = new SpriteAsset(Sheet);
        stage.Chat.Enabled = false;
        stage.Chat.Enabled = true;
    });

    /// <summary>The scene, without a sprite sheet yet.</summary>
    public static Stage Build()
    {
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;

        var panel = DemoUi.Element("chatPanel", canvasObject.Transform, new Vector2(1000f, 120f), new Vector2(0f, 180f));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.95f);

        // The companion comes first, so the text finds it when it is enabled.
        var line = DemoUi.Element("chatLine", panel.Transform, new Vector2(960f, 100f), Vector2.Zero);
        var spritesObject = new GameObject("sprites");
        spritesObject.Transform.SetParent(line.Transform, false);
        RectTransform.Of(spritesObject).StretchToParent();
        var sprites = spritesObject.AddComponent<KvSpriteGraphic>();
        sprites.RaycastTarget = false;
        var chat = line.GameObject.AddComponent<KvLinkText>();
        chat.FontSize = 30;
        chat.Alignment = TextAnchor.MiddleLeft;
        chat.Content = ChatLine;

        var hold = DemoUi.Element("holdArea", canvasObject.Transform, new Vector2(300f, 110f), new Vector2(-250f, -60f));
        hold.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.55f, 1f);
        Label(hold.Transform, "hold 1 s", new Color(1f, 1f, 1f, 1f));
        var holdTrigger = UIEventTrigger.Get(hold.GameObject);

        var under = DemoUi.Element("underButton", canvasObject.Transform, new Vector2(300f, 110f), new Vector2(250f, -60f));
        under.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.55f, 0.3f, 1f);
        var button = under.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        Label(under.Transform, "under overlay", new Color(1f, 1f, 1f, 1f));

        // A see-through overlay over the button: it listens to clicks and passes them on.
        var overlay = DemoUi.Element("overlay", canvasObject.Transform, new Vector2(420f, 200f), new Vector2(250f, -60f));
        overlay.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.08f);
        var overlayTrigger = UIEventTrigger.Get(overlay.GameObject);
        overlayTrigger.passClickEvent = true;

        var stage = new Stage { Chat = chat, Sprites = sprites, Hold = holdTrigger, Overlay = overlayTrigger, Under = button };
        holdTrigger.onLongPress.AddListener(_ => stage.LongPresses++);
        overlayTrigger.onClick.AddListener(_ => stage.OverlayClicks++);
        button.OnClick.AddListener(() => stage.UnderClicks++);
        return stage;
    }

    /// <summary>Clicks the link, holds the long-press widget for 1.2 s, clicks the button through the overlay.</summary>
    public static bool Exercise(HeadlessHost host, Stage stage, Func<string?> scriptLinkData)
    {
        // Without a window nothing draws, so the text is laid out here, as drawing would.
        stage.Chat.GetMesh();
        stage.Sprites.GetMesh();
        var link = stage.Chat.linkInfos[0].boxes[0];
        host.Device.Click(ToScreen(stage.Chat.Transform, link.Center));
        host.RunFrames(3);
        var data = scriptLinkData();

        host.Device.MoveMouse(Centre(stage.Hold.Transform));
        host.Device.PressMouse();
        host.Device.NextFrame();
        host.RunFrames(1 + (int)MathF.Round(1.2f / host.FrameDelta));
        host.Device.ReleaseMouse();
        host.Device.NextFrame();
        host.RunFrames(2);

        host.Device.Click(Centre(stage.Under.Transform));
        host.RunFrames(3);

        var ok = data == "shop" && stage.LongPresses == 1 && stage.UnderClicks == 1 && stage.OverlayClicks == 1;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "demo-widgets: script got link {0}, long presses {1}, overlay clicks {2}, clicks through the overlay {3}: {4}",
            data ?? "(none)", stage.LongPresses, stage.OverlayClicks, stage.UnderClicks, ok ? "all checks passed" : "CHECK FAILED"));
        return ok;
    }

    private static string Describe(Stage s)
    {
        var sb = new StringBuilder("demo-widgets boxes:");
        var t = s.Chat.Transform;
        if (s.Chat.linkInfos.Count > 1 && s.Chat.linkInfos[0].boxes.Count > 0 && s.Chat.linkInfos[1].boxes.Count > 0)
        {
            Box(sb, "link", t, s.Chat.linkInfos[0].boxes[0]);
            Box(sb, "imagelink", t, s.Chat.linkInfos[1].boxes[0]);
        }
        foreach (var quad in s.Chat.inlineSprites)
        {
            Box(sb, "sprite", t, Rect.MinMaxRect(quad.vertices[0].x, quad.vertices[0].y, quad.vertices[1].x, quad.vertices[1].y));
        }
        return sb.ToString();
    }

    private static void Box(StringBuilder sb, string name, Transform t, Rect local)
    {
        var a = ToScreen(t, local.Min);
        var b = ToScreen(t, local.Max);
        sb.Append(' ').Append(name).Append(' ')
            .Append(string.Format(CultureInfo.InvariantCulture, "{0:0.0},{1:0.0}..{2:0.0},{3:0.0}", a.x, a.y, b.x, b.y));
    }

    private static Vector2 ToScreen(Transform t, Vector2 local)
    {
        var p = t.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new Vector2(p.x, p.y);
    }

    private static Vector2 Centre(Transform t)
    {
        var corners = new Vector3[4];
        RectTransform.Of(t.GameObject).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }

    private static void Label(Transform parent, string caption, Color color)
    {
        var text = DemoUi.Element("Text", parent, RectTransform.Of(parent.GameObject).Size, Vector2.Zero).GameObject.AddComponent<Text>();
        text.Content = caption;
        text.FontSize = 28;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }
}
