using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The companion of a link text that draws its inline images: the mesh the text hands over, coloured with this
/// graphic's colour, on the sprite sheet's texture.
/// </summary>
public class KvSpriteGraphic : Graphic
{
    public SpriteAsset? spriteAsset;
    private Mesh? mMesh;

    protected KvSpriteGraphic()
    {
    }

    /// <summary>The mesh last handed over; the graphic owns it and destroys the one it replaces.</summary>
    public Mesh? mesh
    {
        get => EngineObject.Alive(mMesh);
        set
        {
            if (!ReferenceEquals(mMesh, value) && mMesh != null)
            {
                EngineObject.DestroyImmediate(mMesh);
            }
            mMesh = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => EngineObject.Alive(spriteAsset?.texSource) ?? Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var m = mesh;
        if (m == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        // The engine's conversion clamps and rounds halves to even.
        Color32 color = Color;
        var positions = m.Vertices;
        var uv = m.Uv;
        for (var i = 0; i < positions.Length; i++)
        {
            vh.AddVert(positions[i], color, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        var indices = m.Triangles;
        for (var j = 0; j + 2 < indices.Length; j += 3)
        {
            vh.AddTriangle(indices[j], indices[j + 1], indices[j + 2]);
        }
    }

    protected override void OnDestroying()
    {
        if (mMesh != null)
        {
            EngineObject.DestroyImmediate(mMesh);
        }
        mMesh = null;
        base.OnDestroying();
    }
}
