namespace Kelvarn.Game;

/// <summary>Story block of the kind PlayStoryAudio.</summary>
public class PlayStoryAudioData : BaseBlockData
{
    public int soundId;
}
