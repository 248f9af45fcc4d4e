/*
 * Tells layout elements apart; HUDTextParse sets one on each push.
 */
namespace Kelvarn.Game;

public enum UIFontUnitType
{
    UnitType_Char = 0,
    UnitType_Icon = 1,
    UnitType_Gif = 2,
    UnitType_Link = 3,
    UnitType_Space = 4,
    UnitType_Enter = 5,
}
