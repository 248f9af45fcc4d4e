using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// A UI text that grows instead of overflowing: once its content is taller than its rectangle it gets a
/// content-size fitter for its preferred height and stops shrinking its font to fit. On the PC platform a text too
/// narrow for its font is widened at start.
/// </summary>
public class KvText : Text
{
    // Platform id of the PC client.
    private const int PcPlatformId = 20;

    // The narrowest a text may be on the PC client, in multiples of its font size.
    private const float PcMinWidthPerFontSize = 1.77f;

    public bool isAddContentSizeFitter;
    public bool isResizeTextForBestFit;

    protected KvText()
    {
    }

    protected override void OnStarted()
    {
        var platform = ManagerRoot.Find<PlatformManager>(null);
        if (platform != null && platform.GetPlatformId() == PcPlatformId)
        {
            var rect = RectTransform;
            var minWidth = FontSize * PcMinWidthPerFontSize;
            if (rect.Rect.width < minWidth)
            {
                rect.Size = new Vector2(minWidth, rect.Rect.height);
            }
        }
        base.OnStarted();
    }

    public override void CalculateLayoutInputVertical()
    {
        if (isAddContentSizeFitter && !isResizeTextForBestFit)
        {
            ResizeTextForBestFit = false;
            isResizeTextForBestFit = true;
        }
        base.CalculateLayoutInputVertical();
    }

    /// <summary>The after-rebuild step, for callers outside a rebuild.</summary>
    public void GraphicUpdateComplete() => OnGraphicUpdateComplete();

    /// <summary>Until it has run once: a text taller than its rectangle gets a fitter for its preferred height.</summary>
    protected override void OnGraphicUpdateComplete()
    {
        if (!isAddContentSizeFitter && RectTransform.Rect.height < PreferredHeight)
        {
            if (GameObject.GetComponent<ContentSizeFitter>() == null)
            {
                GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            }
            isAddContentSizeFitter = true;
        }
        base.OnGraphicUpdateComplete();
    }
}
