/*
 * The states a LootStateHandler can hold, starting from Alive.
 */
namespace Kelvarn.Data;

public enum LootState
{
    Alive = 0,
    Overdue = 1,
    Picking = 2,
}
