namespace Kelvarn.Entity;

/// <summary>Pets and followers.</summary>
public class PetSM : SummonedSM
{
}
