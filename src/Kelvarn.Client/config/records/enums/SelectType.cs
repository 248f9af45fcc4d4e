namespace Kelvarn.Config;

/// <summary>Targets a skill selects.</summary>
public enum SelectType
{
    NONE = 0,
    ALL = 1,
    ENEMY = 2,
    TEATM = 3,
    SELF = 4,
    SELF_TEAM = 5,
}
