namespace Kelvarn.Engine;

/// <summary>Priority of background loading.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
