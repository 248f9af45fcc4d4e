namespace Kelvarn.Entity;

/// <summary>Deputies fighting beside their owner.</summary>
public class DeputySM : SummonedSM
{
}
