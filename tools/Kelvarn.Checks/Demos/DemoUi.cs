/*
 * Builds a small message panel and reports its measured layout as one line of text. Run creates a
 * headless host or a window, then has Build assemble the object tree and return the parts worth
 * measuring in a Panel record. Once the frames have run, and while the host is still open,
 * Describe reads sizes and corners from that record. Both paths share Build and Describe, so a
 * difference between their lines comes from the host or its settings, not from the panel's
 * construction.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo ui": a message panel (background image, a Chinese and a Latin line, two buttons under "PopupLayer") on a
/// scaled canvas. After the run it prints one "demo-ui layout:" line of sizes and corners; "--headless" runs the
/// same panel without a window, so the two lines can be compared. "--ui-camera ortho" shows the canvas through an
/// orthographic UI camera (the same picture); "--ui-camera perspective" through a perspective one, the panel turned
/// to show its depth.
/// </summary>
public static class DemoUi
{
    public const string ChineseLine = "欢迎来到凯尔文！资源更新已完成。";
    public const string LatinLine = "Welcome to Kelvarn. The update is complete.";

    public static int Run(RaylibHostOptions options, bool headless, string? uiCamera = null)
    {
        if (headless)
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
            // Set before the panel is built, so the headless canvas is laid out for the width and
            // height given in the options.
            host.Device.SetResolution(options.Width, options.Height, false);
            var panel = Build(uiCamera);
            // A MaxFrames of zero or less becomes 30 frames here, so the headless run ends by
            // itself.
            host.RunFrames(options.MaxFrames > 0 ? options.MaxFrames : 30);
            Console.WriteLine(Describe(panel));
            return 0;
        }
        using var window = new RaylibHost(options);
        var built = Build(uiCamera);
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine(Describe(built));
        });
        return rc;
    }

    /// <summary>
    /// The parts Describe measures. Root is the message panel's own rectangle, not the canvas or
    /// the popup layer.
    /// </summary>
    private sealed record Panel(Canvas Canvas, RectTransform Root, Text Chinese, Text Latin, Button Sure, Button Cancel);

    private static Panel Build(string? uiCamera)
    {
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1f;

        var popup = new GameObject("PopupLayer");
        popup.Transform.SetParent(canvasObject.Transform, false);
        RectTransform.Of(popup).StretchToParent();

        var panel = Element("msgPanel", popup.Transform, new Vector2(760f, 360f), Vector2.Zero);
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Sprite = Sprite.Create(Gradient());

        var chinese = Label("msgText", panel.Transform, new Vector2(700f, 60f), new Vector2(0f, 100f), ChineseLine, 34);
        var latin = Label("subText", panel.Transform, new Vector2(700f, 50f), new Vector2(0f, 30f), LatinLine, 26);
        latin.Color = new Color(0.85f, 0.9f, 1f, 1f);

        var row = Element("btnPanel", panel.Transform, new Vector2(700f, 90f), new Vector2(0f, -100f));
        var sure = Button("sureBtn", row.Transform, new Vector2(-150f, 0f), "确定 OK", new Color(0.2f, 0.55f, 0.3f, 1f));
        var cancel = Button("cancelBtn", row.Transform, new Vector2(150f, 0f), "取消 Cancel", new Color(0.6f, 0.25f, 0.2f, 1f));
        sure.OnClick.AddListener(() => EngineLog.Log("demo-ui: sure clicked"));
        cancel.OnClick.AddListener(() => EngineLog.Log("demo-ui: cancel clicked"));
        // With null no camera is made and the canvas keeps its default render mode.
        if (uiCamera is not null)
        {
            var camera = new GameObject("UICamera").AddComponent<Camera>();
            camera.Depth = 12f;
            camera.ClearFlags = CameraClearFlags.Depth;
            // Only the exact, case-sensitive text "perspective" gives a perspective camera; any
            // other non-null value, "Perspective" included, gives an orthographic one.
            camera.Orthographic = uiCamera != "perspective";
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 10f;
            if (!camera.Orthographic)
            {
                panel.Transform.LocalRotation = Quaternion.Euler(0f, 25f, 0f);
            }
        }
        return new Panel(canvas, panel, chinese, latin, sure, cancel);
    }

    /// <summary>
    /// Joins the parent first, without keeping its world placement, so size and position are then
    /// set relative to that parent. Panel, row, labels and buttons are all made through here.
    /// </summary>
    internal static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        rect.Size = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static Text Label(string name, Transform parent, Vector2 size, Vector2 position, string content, int fontSize)
    {
        var text = Element(name, parent, size, position).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        // Button captions also come from here and cover their button completely, so a label that
        // took pointer hits would lie in front of the button's image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The size is fixed at 240 by 70. With the two buttons placed at x -150 and 150, their centres
    /// are 300 apart, which leaves a gap of 60 between them.
    /// </summary>
    private static Button Button(string name, Transform parent, Vector2 position, string caption, Color color)
    {
        var rect = Element(name, parent, new Vector2(240f, 70f), position);
        rect.GameObject.AddComponent<Image>().Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        Label("Text", rect.Transform, new Vector2(240f, 70f), Vector2.Zero, caption, 28);
        return button;
    }

    /// <summary>A dark blue vertical gradient with a light border.</summary>
    private static Texture2D Gradient()
    {
        const int w = 64, h = 64;
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The border is two pixels wide: columns and rows 0, 1, 62 and 63.
                var border = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
                // Dividing by h - 1 makes k run from exactly 0 at y = 0 to exactly 1 at y = 63, so
                // blue goes from 0.2 to 0.35.
                var k = y / (float)(h - 1);
                t.SetPixel(x, y, border ? new Color(0.55f, 0.65f, 0.85f, 1f) : new Color(0.08f + 0.08f * k, 0.1f + 0.1f * k, 0.2f + 0.15f * k, 0.96f));
            }
        }
        t.Apply();
        return t;
    }

    private static string Describe(Panel p)
    {
        var sb = new StringBuilder("demo-ui layout:");
        sb.Append(" screen ").Append(Screen.Width).Append('x').Append(Screen.Height);
        Append(sb, " scale ", p.Canvas.ScaleFactor);
        foreach (var t in new[] { p.Chinese, p.Latin })
        {
            Append(sb, " " + t.Name + " preferred ", t.PreferredWidth);
            Append(sb, "x", t.PreferredHeight);
            // A quad has four vertices, so 40 vertices are reported as 10 quads.
            sb.Append(" quads ").Append(t.GetMesh().CurrentVertCount / 4);
        }
        // One array is refilled for each rectangle, so its values must be written out before the
        // next pass.
        var corners = new Vector3[4];
        foreach (var r in new[] { p.Root, p.Sure.GameObject.GetComponent<RectTransform>()!, p.Cancel.GameObject.GetComponent<RectTransform>()! })
        {
            r.GetWorldCorners(corners);
            sb.Append(' ').Append(r.Name);
            // Only x and y of two opposite corners are printed; the depth of a turned panel shows
            // up only through them.
            Append(sb, " ", corners[0].x);
            Append(sb, ",", corners[0].y);
            Append(sb, "..", corners[2].x);
            Append(sb, ",", corners[2].y);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Two decimals in the invariant culture keep the lines comparable between machines: 1.5 is
    /// written as 1.50, whatever the system's decimal sign.
    /// </summary>
    private static void Append(StringBuilder sb, string label, float value) =>
        sb.Append(label).Append(value.ToString("0.00", CultureInfo.InvariantCulture));
}
