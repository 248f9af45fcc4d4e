/*
 * Holds the playback state of one clip for its player, which StateLoop reads and changes through
 * IFadingState. StateLoop.Advance hands a playing state to WeightFade, Pose samples it at its
 * wrapped time while its weight is above 0, and HaltFinished calls Halt once a play-once clip
 * reaches its end. Bones stays null until StateLoop.Bind first fills it.
 */
namespace Kelvarn.Engine;

/// <summary>One clip's state in a state player: time, weight, speed and whether it plays.</summary>
public sealed class ClipState : IFadingState
{
    internal Transform?[]? Bones;
    /// <summary>
    /// Negative means no fade, because 0 is itself a valid target.
    /// </summary>
    internal float FadeTarget = -1f;
    internal float FadeSpeed;

    float IFadingState.FadeTarget { get => FadeTarget; set => FadeTarget = value; }

    float IFadingState.FadeSpeed => FadeSpeed;

    float IFadingState.Weight { get => Weight; set => Weight = value; }

    void IFadingState.Halt() => Halt();

    bool IFadingState.Playing => IsPlaying;

    ClipWrapMode IFadingState.EffectiveWrap => EffectiveWrap;

    Transform?[]? IFadingState.Bones { get => Bones; set => Bones = value; }
    private readonly AnimatorStatePlayer _owner;

    internal ClipState(AnimatorStatePlayer owner, AnimationClip clip)
    {
        _owner = owner;
        Clip = clip;
    }

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public float Weight { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>The clip and its player still exist.</summary>
    public bool IsValid => EngineObject.IsAlive(Clip) && EngineObject.IsAlive(_owner);

    public float NormalizedTime
    {
        // Not wrapped: time 3 in a clip of length 2 gives 1.5; an empty clip gives 0 instead of
        // dividing by zero.
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal ClipWrapMode EffectiveWrap => Clip.WrapMode != ClipWrapMode.Default ? Clip.WrapMode : ClipWrapMode.Once;

    /// <summary>
    /// Bones, Speed and FadeSpeed survive a halt.
    /// </summary>
    internal void Halt()
    {
        IsPlaying = false;
        Time = 0f;
        Weight = 0f;
        FadeTarget = -1f;
    }
}
