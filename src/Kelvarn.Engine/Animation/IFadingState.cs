namespace Kelvarn.Engine;

/// <summary>What advancing and posing a playing clip state needs: its time, speed, weight, fade, clip and bones.</summary>
internal interface IFadingState
{
    float Time { get; set; }

    float Speed { get; }

    float Weight { get; set; }

    /// <summary>The weight a fade moves to; below 0 when no fade runs.</summary>
    float FadeTarget { get; set; }

    float FadeSpeed { get; }

    /// <summary>Playing (or enabled): advanced and posed every step.</summary>
    bool Playing { get; }

    AnimationClip Clip { get; }

    float Length { get; }

    ClipWrapMode EffectiveWrap { get; }

    /// <summary>The bones the clip's curves drive, found once under the player's root.</summary>
    Transform?[]? Bones { get; set; }

    void Halt();
}
