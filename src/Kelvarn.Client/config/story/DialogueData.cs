namespace Kelvarn.Game;

/// <summary>Story block of the kind ScreenDialogue.</summary>
public class DialogueData : BaseBlockData
{
    public int[]? modelIds;
    public string[]? names;
    public string[]? contents;
    public int[]? downTimes;
}
