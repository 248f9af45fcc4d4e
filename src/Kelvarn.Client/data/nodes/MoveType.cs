/*
 * Tells the reader of a MoveHandler which of its vectors to follow.
 */
namespace Kelvarn.Data;

public enum MoveType
{
    POINT = 1,
    DIR = 2,
    Tween = 3,
}
