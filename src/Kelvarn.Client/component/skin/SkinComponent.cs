using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Marks a model object as drawn by the crowd renderer and carries what its instances share: mesh, material,
/// baked animation and its texture. The renderer keeps one copy per model family as the family's bound data.
/// </summary>
public class SkinComponent : Component
{
    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Material? material;
    public string textureRawData = string.Empty;
    public Texture? texture;

    public void CopyFrom(SkinComponent other)
    {
        anim = other.anim;
        mesh = other.mesh;
        material = other.material;
        textureRawData = other.textureRawData;
        texture = other.texture;
    }
}
