/*
 * Builds a small interactive UI for tests: a headless host, an event system with its input module,
 * and a canvas with a scaler. The constructor sets all of it up and steps once, so a test starts
 * from a running scene, adds elements with the static helpers, then steps or clicks and inspects
 * the outcome. Disposing the scene disposes the host, which is why tests hold it in a using
 * declaration.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.UI;

/// <summary>A headless host with a scaled screen-space canvas and an event system.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 1136, int height = 640)
    {
        Host = new HeadlessHost();
        // The resolution is set before the canvas exists, so the first step already lays out at
        // this size. Tests that write (568, 320) for the screen centre depend on the default
        // 1136x640.
        Host.Device.SetResolution(width, height, false);
        EventSystemObject = new GameObject("EventSystem");
        EventSystem = EventSystemObject.AddComponent<EventSystem>();
        Module = EventSystemObject.AddComponent<StandaloneInputModule>();
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Scaler = CanvasObject.AddComponent<CanvasScaler>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameObject EventSystemObject { get; }

    public EventSystem EventSystem { get; }

    public StandaloneInputModule Module { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        rect.Size = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Button AddButton(string name, Transform parent, Vector2 size, Vector2 position, string caption)
    {
        var rect = Element(name, parent, size, position);
        // The image gives the button a surface for the pointer to hit. The label covers the same
        // area, so it is taken out of raycasts below.
        rect.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f, 1f);
        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        var label = Element("Text", rect.Transform, size, Vector2.Zero);
        var text = label.GameObject.AddComponent<Text>();
        text.Content = caption;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>Screen point at the centre of an element.</summary>
    public static Vector2 Centre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre even for a turned
        // element. Reading world coordinates as a screen point suits this scene's screen-space
        // canvas, not a world-space one.
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>Clicks at a screen point and runs the two frames of the press and the release.</summary>
    public void Click(Vector2 point)
    {
        Host.Device.Click(point);
        Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
