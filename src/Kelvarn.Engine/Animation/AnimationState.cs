namespace Kelvarn.Engine;

/// <summary>One named clip of a legacy animation player: its time, speed, wrap, layer and weight.</summary>
public sealed class AnimationState : IFadingState
{
    internal Transform?[]? Bones;
    internal float FadeTarget = -1f;
    internal float FadeSpeed;

    float IFadingState.FadeTarget { get => FadeTarget; set => FadeTarget = value; }

    float IFadingState.FadeSpeed => FadeSpeed;

    void IFadingState.Halt() => Halt();

    bool IFadingState.Playing => Enabled;

    ClipWrapMode IFadingState.EffectiveWrap => EffectiveWrap;

    Transform?[]? IFadingState.Bones { get => Bones; set => Bones = value; }

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public ClipWrapMode WrapMode { get; set; }

    public int Layer { get; set; }

    public float Weight { get; set; }

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The wrap that decides the end: the state's, else the clip's, else once.</summary>
    internal ClipWrapMode EffectiveWrap => WrapMode != ClipWrapMode.Default ? WrapMode
        : Clip.WrapMode != ClipWrapMode.Default ? Clip.WrapMode : ClipWrapMode.Once;

    internal void Halt()
    {
        Enabled = false;
        Time = 0f;
        Weight = 0f;
        FadeTarget = -1f;
    }
}
