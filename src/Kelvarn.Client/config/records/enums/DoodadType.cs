/*
 * Numbers the doodad kinds; an unset field reads as Default, which is 0.
 */
namespace Kelvarn.Config;

/// <summary>Kind of a doodad.</summary>
public enum DoodadType
{
    Default = 0,
    AirBlock = 1,
    Teleporter = 2,
    Campfire = 3,
    CrusderOrb = 4,
    PrvArea = 5,
    JumpBlock = 6,
}
