namespace Kelvarn.Game;

/// <summary>Story block of the kind PlayCamera.</summary>
public class PlayCameraData : BaseBlockData
{
    public int artStoryId;
}
