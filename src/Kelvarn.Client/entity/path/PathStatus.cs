/*
 * Tells whether a path may go on moving; Play is 0 and so the default.
 */
namespace Kelvarn.Entity;

public enum PathStatus
{
    Play = 0,
    Pause = 1,
    Destroy = 2,
}
