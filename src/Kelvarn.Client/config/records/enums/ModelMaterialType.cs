namespace Kelvarn.Config;

/// <summary>Material of a model for hit effects.</summary>
public enum ModelMaterialType
{
    Default = 0,
    Body = 1,
    Rock = 2,
    Metal = 3,
    Wood = 4,
}
