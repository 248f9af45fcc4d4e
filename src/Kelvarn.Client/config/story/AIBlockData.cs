namespace Kelvarn.Game;

/// <summary>Story block of the kind AIBlock.</summary>
public class AIBlockData : BaseBlockData
{
    public int aiType;
    public string? aiName;
}
