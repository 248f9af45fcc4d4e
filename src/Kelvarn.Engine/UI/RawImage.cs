/*
 * Builds one quad over the element's rectangle from a texture and a UV window; assigning either
 * one marks the vertices dirty.
 */
namespace Kelvarn.Engine;

/// <summary>A texture drawn into the rectangle through a texture-coordinate rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    protected RawImage()
    {
    }

    public Texture? Texture
    {
        // A texture that is no longer alive reads as null although the field still holds it, and
        // MainTexture gets the same answer through here.
        get => EngineObject.IsAlive(_texture) ? _texture : null;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => Texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var uv = new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax);
        AddQuad(vh, RectTransform.Rect, uv, Color);
    }
}
