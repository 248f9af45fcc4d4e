namespace Kelvarn.Game;

/// <summary>Story block of the kind EntityVisible.</summary>
public class EntityVisibleData : BaseBlockData
{
    public bool visible;
}
