namespace Kelvarn.Game;

/// <summary>Story block of the kind TurnDirection.</summary>
public class TurnDirectionData : BaseBlockData
{
    public float angle;
}
