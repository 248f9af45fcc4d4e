namespace Kelvarn.Engine;

/// <summary>
/// The debug overlay pass: while the debug-lines switch is on, once a frame before the cameras draw, every
/// registered drawer draws its debug lines, which every camera then shows. With the switch off nothing is asked.
/// </summary>
public static class DebugOverlay
{
    /// <summary>The debug-lines switch.</summary>
    public static bool Enabled
    {
        get => RenderModule.Current.ShowDebugLines;
        set => RenderModule.Current.ShowDebugLines = value;
    }

    public static void Add(IDebugOverlayDrawer drawer)
    {
        var drawers = RenderModule.Current.OverlayDrawers;
        if (!drawers.Contains(drawer))
        {
            drawers.Add(drawer);
        }
    }

    public static void Remove(IDebugOverlayDrawer drawer) => RenderModule.Current.OverlayDrawers.Remove(drawer);
}
