/*
 * Numbers held in BaseBlockData.type, which StoryBlockClasses.Of maps to record classes. Values 0
 * and 5 have no class there, so such blocks stay base records; a new kind needs an entry in that
 * switch too.
 */
namespace Kelvarn.Game;

/// <summary>Kinds of story blocks; each selects the record class of its block.</summary>
public enum StoryBlockType
{
    Unknown = 0,
    BindingCamera = 1,
    ShakeCamera = 2,
    MoveToPoint = 3,
    TransformBlock = 4,
    RemoveEntity = 5,
    AIBlock = 6,
    EntityMotion = 7,
    EntitySkill = 8,
    EntityEffect = 9,
    ScreenDialogue = 10,
    EntityBubble = 11,
    ScreenBarrage = 12,
    TransformVisible = 13,
    EntityVisible = 14,
    ColorMask = 15,
    PlayStoryAudio = 16,
    PlayStoryBgm = 17,
    CameraPath = 18,
    PlayStoryVoice = 19,
    StopStoryAudio = 20,
    AddUIEffect = 21,
    TurnDirection = 22,
    PlayCamera = 23,
}
