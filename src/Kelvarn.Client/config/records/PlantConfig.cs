namespace Kelvarn.Config;

/// <summary>Row of the table "plant".</summary>
public class PlantConfig : EntityConfig
{
}
