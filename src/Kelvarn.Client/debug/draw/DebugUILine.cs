using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Outlines the UI in the debug overlay pass (while the debug-lines switch is on): every graphic that takes pointer
/// events in blue, every rich text in green, along the four world corners of its rectangle.
/// </summary>
public sealed class DebugUILine : Behaviour, IDebugOverlayDrawer
{
    private static readonly Vector3[] fourCorners = new Vector3[4];
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private readonly List<GameObject> _roots = new();
    private readonly List<Graphic> _graphics = new();

    protected override void OnEnabled() => DebugOverlay.Add(this);

    protected override void OnDisabled() => DebugOverlay.Remove(this);

    public void OnDrawDebugOverlay()
    {
        SceneLoader.GetAllRootObjects(_roots);
        foreach (var root in _roots)
        {
            _graphics.Clear();
            root.GetComponentsInChildren(false, _graphics);
            foreach (var g in _graphics)
            {
                if (g.RaycastTarget)
                {
                    Outline(g, Blue);
                }
                if (g is Text { SupportRichText: true })
                {
                    Outline(g, Green);
                }
            }
        }
    }

    private static void Outline(Graphic g, Color color)
    {
        g.RectTransform.GetWorldCorners(fourCorners);
        for (var i = 0; i < 4; i++)
        {
            Graphics.DrawLine(fourCorners[i], fourCorners[(i + 1) % 4], color);
        }
    }
}
