namespace Kelvarn.Config;

/// <summary>Equipment slot of an artifact.</summary>
public enum EquipPartType
{
    Weapon = 1,
    Clothes = 2,
}
