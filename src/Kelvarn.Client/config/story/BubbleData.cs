namespace Kelvarn.Game;

/// <summary>Story block of the kind EntityBubble.</summary>
public class BubbleData : BaseBlockData
{
    public string content = string.Empty;
}
