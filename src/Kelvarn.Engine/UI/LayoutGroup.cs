namespace Kelvarn.Engine;

/// <summary>
/// Lines up the active children of its object along one axis from its top-left corner, inside its padding and
/// with a gap between them, each late frame (and when enabled); the children keep their own sizes.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private protected LayoutGroup()
    {
    }

    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    private protected abstract bool IsVertical { get; }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var at = 0f;
        var first = true;
        foreach (var child in Transform.ChildList)
        {
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            var rect = RectTransform.Of(child.GameObject);
            if (!first)
            {
                at += Spacing;
            }
            first = false;
            var size = rect.Size;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = size;
            rect.AnchoredPosition = IsVertical ? new Vector2(PaddingLeft, -PaddingTop - at) : new Vector2(PaddingLeft + at, -PaddingTop);
            at += IsVertical ? size.y : size.x;
        }
    }

    protected override void OnEnabled() => SetLayout();

    protected override void OnLateFrame() => SetLayout();
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private HorizontalLayoutGroup()
    {
    }

    private protected override bool IsVertical => false;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private VerticalLayoutGroup()
    {
    }

    private protected override bool IsVertical => true;
}
