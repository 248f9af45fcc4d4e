namespace Kelvarn.Engine;

/// <summary>A sprite drawn over the rectangle, tinted by the colour; without a sprite a plain colour quad.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;

    protected Image()
    {
    }

    public Sprite? Sprite
    {
        get => EngineObject.IsAlive(_sprite) ? _sprite : null;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? MainTexture => EngineObject.Alive(EngineObject.Alive(Sprite)?.Texture);

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = Sprite;
        if (s == null)
        {
            return;
        }
        RectTransform.Size = new Vector2(s.Rect.width, s.Rect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = EngineObject.Alive(Sprite);
        AddQuad(vh, RectTransform.Rect, s?.Uv ?? new Vector4(0f, 0f, 1f, 1f), Color);
    }
}
