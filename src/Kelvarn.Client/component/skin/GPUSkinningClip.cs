namespace Kelvarn.Game;

/// <summary>One baked clip: its frames lie in the animation texture from texel row <see cref="pixelSegmentation"/> on.</summary>
public sealed class GPUSkinningClip
{
    public string name = string.Empty;
    public float length;
    public GPUSkinningWrapMode wrapMode;
    public int frameCount;
    public GPUSkinningFrame[] frames = [];
    public int pixelSegmentation;
}
