namespace Kelvarn.Game;

/// <summary>The record class of each story block kind.</summary>
public static class StoryBlockClasses
{
    /// <summary>The class of a kind; null for kinds that stay base blocks (Unknown, RemoveEntity, above 23).</summary>
    public static Type? Of(int kind) => kind switch
    {
        (int)StoryBlockType.BindingCamera => typeof(BindingCameraData),
        (int)StoryBlockType.ShakeCamera => typeof(ShakeCameraData),
        (int)StoryBlockType.MoveToPoint => typeof(MoveToPointData),
        (int)StoryBlockType.TransformBlock => typeof(TransformData),
        (int)StoryBlockType.AIBlock => typeof(AIBlockData),
        (int)StoryBlockType.EntityMotion => typeof(RoleMotionData),
        (int)StoryBlockType.EntitySkill => typeof(EntitySkillData),
        (int)StoryBlockType.EntityEffect => typeof(EntityEffectData),
        (int)StoryBlockType.ScreenDialogue => typeof(DialogueData),
        (int)StoryBlockType.EntityBubble => typeof(BubbleData),
        (int)StoryBlockType.ScreenBarrage => typeof(BarrageData),
        (int)StoryBlockType.TransformVisible => typeof(TransformVisibleData),
        (int)StoryBlockType.EntityVisible => typeof(EntityVisibleData),
        (int)StoryBlockType.ColorMask => typeof(ColorMaskData),
        (int)StoryBlockType.PlayStoryAudio => typeof(PlayStoryAudioData),
        (int)StoryBlockType.PlayStoryBgm => typeof(PlayStoryBgmData),
        (int)StoryBlockType.CameraPath => typeof(CameraPathData),
        (int)StoryBlockType.PlayStoryVoice => typeof(PlayStoryVoiceData),
        (int)StoryBlockType.StopStoryAudio => typeof(StopStoryAudioData),
        (int)StoryBlockType.AddUIEffect => typeof(AddUIEffectData),
        (int)StoryBlockType.TurnDirection => typeof(TurnDirectionData),
        (int)StoryBlockType.PlayCamera => typeof(PlayCameraData),
        _ => null,
    };
}
