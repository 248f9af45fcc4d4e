namespace Kelvarn.Entity;

/// <summary>Kind of a motion path; the first number of a path description.</summary>
public enum PathType
{
    Stay = 0,
    Linear = 1,
    Follow = 2,
    Curve = 3,
    Parabola = 4,
    TargetParabola = 5,
    Whirlwind = 6,
    Bounce = 7,
    Patrol = 8,
    PowerParabola = 9,
    TargetBottom = 10,
    LootFollowPath = 11,
}
