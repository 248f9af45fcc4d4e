/*
 * Labels the kinds of HUD title element with fixed numbers, unbroken from 0 to 10.
 */
namespace Kelvarn.Game;

public enum HUDTitleType
{
    PlayerCorp = 0,
    ItemName = 1,
    PetName = 2,
    Blood = 3,
    PKFlag = 4,
    HeadIcon = 5,
    PlayerName = 6,
    PlayerPrestige = 7,
    PlayerDesignation = 8,
    MonsterName = 9,
    Tilte_Number = 10,
}
