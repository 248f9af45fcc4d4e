namespace Kelvarn.Engine;

/// <summary>Posing a hierarchy straight from a clip.</summary>
public static class AnimationClipSampling
{
    /// <summary>Writes the clip's pose at <paramref name="time"/> (wrapped by the clip's mode) onto the bones under <paramref name="root"/>.</summary>
    public static void SampleAnimation(this AnimationClip clip, GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        var wrap = clip.WrapMode == ClipWrapMode.Default ? ClipWrapMode.Once : clip.WrapMode;
        ClipSampler.Apply(clip, ClipSampler.Bind(clip, root.Transform), ClipSampler.WrapTime(time, clip.Length, wrap));
    }
}
