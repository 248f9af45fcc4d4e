/*
 * Picks a row's alignment; settings text relies on the align_ prefix.
 */
namespace Kelvarn.Game;

public enum HUDAlignType
{
    align_left = 0,
    align_center = 1,
    align_right = 2,
}
