namespace Kelvarn.Config;

/// <summary>How a placed entity patrols.</summary>
public enum PatrolType
{
    Local = 1,
    Wander = 2,
    Points = 3,
}
