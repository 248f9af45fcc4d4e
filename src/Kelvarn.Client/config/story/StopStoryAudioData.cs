namespace Kelvarn.Game;

/// <summary>Story block of the kind StopStoryAudio.</summary>
public class StopStoryAudioData : BaseBlockData
{
    public bool isStopAudio;
    public bool isStopVoice;
}
