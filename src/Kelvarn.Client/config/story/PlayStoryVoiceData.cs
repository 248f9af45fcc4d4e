namespace Kelvarn.Game;

/// <summary>Story block of the kind PlayStoryVoice.</summary>
public class PlayStoryVoiceData : BaseBlockData
{
    public int soundId;
}
