namespace Kelvarn.Entity;

/// <summary>How a follow-up bullet's position is meant.</summary>
public enum BulletPosType
{
    None = 0,
    Relative = 1,
    Absolute = 2,
}
