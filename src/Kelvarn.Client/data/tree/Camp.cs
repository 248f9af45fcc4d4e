/*
 * Numbers the sides an entity can be on; FightData stores them as the integer property campId.
 */
namespace Kelvarn.Data;

public enum Camp
{
    Unknown = -1,
    None = 0,
    Player = 1,
    Monster = 2,
    Npc = 3,
    Doodad = 4,
    Loot = 5,
    Plant = 6,
    Pet = 7,
    Deputy = 8,
    Drop = 9,
    Reverse = 20,
    Yan = 21,
    Huang = 22,
    TowerAttack = 23,
    League = 30,
}
