namespace Kelvarn.Game;

/// <summary>The client's quality levels.</summary>
public enum QualityType
{
    Low = 0,
    Mid = 1,
    High = 2,
}
