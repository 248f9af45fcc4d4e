namespace Kelvarn.Engine;

/// <summary>
/// Clips what lies below it to its rectangle, as a rectangle mask does (the engine clips by rectangles only);
/// its own graphic is drawn only while <see cref="ShowMaskGraphic"/> is on.
/// </summary>
public sealed class Mask : Behaviour
{
    private Mask()
    {
    }

    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
