/// <summary>The last step of the preview post-effect this frame.</summary>
public enum PostEffectPhase
{
    None = 0,
    BCS = 1,
    RadialBlur = 2,
}
