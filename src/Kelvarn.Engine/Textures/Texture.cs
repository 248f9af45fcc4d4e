namespace Kelvarn.Engine;

/// <summary>Base of images the GPU samples.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name)
    {
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Raised up when the pixels the GPU should see changed; the window host re-uploads.</summary>
    internal int Version { get; set; }

    internal override void RunDestroy() => IsDestroyed = true;
}
