using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Hud.Widgets;

/// <summary>A headless host with an unscaled overlay canvas and an event system with the pointer module.</summary>
internal sealed class WidgetScene : IDisposable
{
    public WidgetScene()
    {
        Host = new HeadlessHost();
        var events = new GameObject("EventSystem");
        EventSystem = events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public RectTransform Element(string name, Vector2 size, Vector2 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rect = RectTransform.Of(go);
        rect.Size = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Vector2 Centre(Transform t)
    {
        var corners = new Vector3[4];
        RectTransform.Of(t.GameObject).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }

    /// <summary>A local point of an element as a screen point (the canvas is in screen pixels).</summary>
    public static Vector2 ToScreen(Transform t, Vector2 local)
    {
        var p = t.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new Vector2(p.x, p.y);
    }

    public void Click(Vector2 at)
    {
        Host.Device.Click(at);
        Host.RunFrames(3);
    }

    /// <summary>Presses at the point, keeps the button down for the given seconds of frames, releases.</summary>
    public void Hold(Vector2 at, float seconds, Vector2? moveTo = null)
    {
        Host.Device.MoveMouse(at);
        Host.Device.PressMouse();
        Host.Device.NextFrame();
        if (moveTo is { } to)
        {
            Host.Device.MoveMouse(to);
            Host.Device.NextFrame();
        }
        Host.RunFrames(1 + (int)MathF.Round(seconds / Host.FrameDelta));
        Host.Device.ReleaseMouse();
        Host.Device.NextFrame();
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
