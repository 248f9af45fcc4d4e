/*
 * Says how one box lies against another: apart, inside or only overlapping.
 */
namespace Kelvarn.Config;

public enum IntersectResult
{
    Out = 0,
    In = 1,
    Partial = 2,
}
