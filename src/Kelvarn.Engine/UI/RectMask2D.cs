namespace Kelvarn.Engine;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    private RectMask2D()
    {
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
