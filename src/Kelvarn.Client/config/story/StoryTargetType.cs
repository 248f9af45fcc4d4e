namespace Kelvarn.Game;

/// <summary>Kinds of story targets.</summary>
public enum StoryTargetType
{
    Unknown = 0,
    CameraTarget = 1,
    RoleTarget = 2,
    ScreenTarget = 3,
}
