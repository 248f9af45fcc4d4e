/*
 * Tells RectTransform.SetSizeWithCurrentAnchors which side to replace: the width for Horizontal,
 * otherwise the height.
 */
namespace Kelvarn.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
