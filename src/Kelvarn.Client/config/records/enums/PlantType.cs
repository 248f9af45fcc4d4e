namespace Kelvarn.Config;

/// <summary>Kind of a plant.</summary>
public enum PlantType
{
    Default = 1,
}
