namespace Kelvarn.Effect;

/// <summary>The tag by which the owners select their world effects.</summary>
public enum EffectType
{
    DEFAULT = 0,
    UI = 1,

    /// <summary>Any tag, where an owner selects.</summary>
    NULL = 2,
    MOTION_BREAK_REMOVE = 3,
    MOTION_END_REMOVE = 4,

    /// <summary>Plays only while the owner moves; paused right after every start.</summary>
    MOVE_PLAY = 5,
}
