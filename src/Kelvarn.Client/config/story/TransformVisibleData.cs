namespace Kelvarn.Game;

/// <summary>Story block of the kind TransformVisible.</summary>
public class TransformVisibleData : BaseBlockData
{
    public int visibleType;
    public bool visible;
}
