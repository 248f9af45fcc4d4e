namespace Kelvarn.Engine;

/// <summary>The clips a skeleton animator can play.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(string name) : base(name)
    {
    }

    public List<AnimationClip> AnimationClips { get; } = new();

    internal override void RunDestroy() => IsDestroyed = true;
}
