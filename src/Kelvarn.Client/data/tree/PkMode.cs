/*
 * Numbers the player-fighting modes; PlayerData's pkMode starts at 1, Peace.
 */
namespace Kelvarn.Data;

public enum PkMode
{
    Free = 0,
    Peace = 1,
    Family = 2,
    Kill = 3,
    Special = 4,
}
