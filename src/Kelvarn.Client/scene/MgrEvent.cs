namespace Kelvarn;

/// <summary>Scene event ids; those below 500 are also global events.</summary>
public static class MgrEvent
{
    public const int OnVoiceMessage = 19;
    public const int OnMicLevelChange = 20;
    public const int OnHeroCreate = 506;
    public const int OnMusicPause = 519;
}
