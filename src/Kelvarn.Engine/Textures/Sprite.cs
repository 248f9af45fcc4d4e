namespace Kelvarn.Engine;

/// <summary>A rectangle of a texture (in texture pixels, from the bottom-left) with a pivot.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over <paramref name="rect"/> of the texture; <paramref name="pivot"/> is a fraction of the rectangle (0.5, 0.5 is its centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture with its pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Border widths (left, bottom, right, top) in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>The rectangle as texture coordinates (x-min, y-min, x-max, y-max).</summary>
    public Vector4 Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4(Rect.x / w, Rect.y / h, (Rect.x + Rect.width) / w, (Rect.y + Rect.height) / h);
        }
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
