/*
 * Tells light kinds apart; Directional is 0, the enum's default value.
 */
namespace Kelvarn.Engine;

public enum LightType
{
    Directional,
    Point,
}
