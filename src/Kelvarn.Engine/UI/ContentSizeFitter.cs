/*
 * Copies the preferred size of one layout element into the rectangle, on the axes set to
 * PreferredSize. SetLayout does all the work, and both engine hooks just call it, so a content
 * change shows at the latest in the next late frame.
 */
namespace Kelvarn.Engine;

/// <summary>Sizes its rectangle to the preferred size of the layout elements on the same object, each late frame (and when enabled).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private ContentSizeFitter()
    {
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now.</summary>
    public void SetLayout()
    {
        var rect = RectTransform.Of(GameObject);
        var size = rect.Size;
        var changed = false;
        foreach (var c in GameObject.ComponentList)
        {
            if (c is not ILayoutElement element || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }
            if (HorizontalFit == FitMode.PreferredSize)
            {
                // The element calculates an axis before its preferred size on that axis is read.
                element.CalculateLayoutInputHorizontal();
                size.x = element.PreferredWidth;
                changed = true;
            }
            if (VerticalFit == FitMode.PreferredSize)
            {
                element.CalculateLayoutInputVertical();
                size.y = element.PreferredHeight;
                changed = true;
            }
            // Only the first usable element in component order counts; disabled behaviours before
            // it were skipped.
            break;
        }
        // With both axes unconstrained, or the size already right, the rectangle is not written.
        if (changed && size != rect.Size)
        {
            rect.Size = size;
        }
    }

    protected override void OnEnabled() => SetLayout();

    protected override void OnLateFrame() => SetLayout();
}
