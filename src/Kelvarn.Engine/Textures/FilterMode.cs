/*
 * Filter choice each Texture stores; it starts at Bilinear, not the zero-valued Point.
 */
namespace Kelvarn.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
