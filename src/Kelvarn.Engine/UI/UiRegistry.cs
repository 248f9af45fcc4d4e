namespace Kelvarn.Engine;

/// <summary>The world's enabled cameras, canvases and event systems, in enable order.</summary>
internal sealed class UiRegistry
{
    public List<Camera> Cameras { get; } = new();

    public List<Canvas> Canvases { get; } = new();

    public List<EventSystem> EventSystems { get; } = new();
}
