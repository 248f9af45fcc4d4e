namespace Kelvarn.Engine;

/// <summary>A clip playing on an animator layer and its weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
