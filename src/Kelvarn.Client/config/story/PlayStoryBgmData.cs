namespace Kelvarn.Game;

/// <summary>Story block of the kind PlayStoryBgm.</summary>
public class PlayStoryBgmData : BaseBlockData
{
    public int soundId;
}
