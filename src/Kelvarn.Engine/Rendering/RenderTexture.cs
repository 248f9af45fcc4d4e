namespace Kelvarn.Engine;

/// <summary>
/// A texture cameras and blits draw into. Temporary ones come from a pool per world: <see cref="GetTemporary"/>
/// hands out a released one of the same size and format when there is one, and <see cref="ReleaseTemporary"/> puts
/// it back; pooled textures unused for a few frames are destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default) : base("RenderTexture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size, not " + width + "x" + height + ".");
        }
        _width = width;
        _height = height;
        Depth = depth;
        Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        RenderModule.Current.NoteAllocation(this);
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Anti-aliasing samples; stored, the window draws without.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Taken from the temporary pool and not released yet.</summary>
    internal bool IsTemporaryInUse { get; set; }

    internal bool IsTemporary { get; set; }

    internal int ReleasedFrame { get; set; }

    public bool IsCreated { get; private set; } = true;

    public bool Create()
    {
        IsCreated = !IsDestroyed;
        return IsCreated;
    }

    public void Release() => IsCreated = false;

    /// <summary>
    /// The texture's pixels read back into a new readable texture (rows from the bottom); null in the headless host,
    /// which draws nothing.
    /// </summary>
    public Texture2D? ReadPixels()
    {
        if (IsDestroyed || RenderModule.Current.Device?.ReadPixels(this) is not { } pixels)
        {
            return null;
        }
        var texture = new Texture2D(_width, _height) { Name = Name + "-read" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A pooled render texture of that size, depth and format.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderModule.Current.TemporaryPool.Get(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null)
        {
            RenderModule.Current.TemporaryPool.Release(texture);
        }
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
