namespace Kelvarn.Engine;

/// <summary>Key frames per bone path; sampling comes with animation playback.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name) : base(name)
    {
    }

    public float Length { get; set; }

    public float FrameRate { get; set; } = 30f;

    public ClipWrapMode WrapMode { get; set; }

    public List<ClipCurve> Curves { get; } = new();

    internal override void RunDestroy() => IsDestroyed = true;
}
