using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Marks a model object as drawn by the crowd renderer and carries what its instances share: mesh, material,
/// baked animation and its texture. The renderer keeps one copy per model family as the family's bound data.
/// A model template names the clip table the content tool baked beside the texture; the animation is read from
/// it on first use.
/// </summary>
public class SkinComponent : Component
{
    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Material? material;
    public string textureRawData = string.Empty;
    public Texture? texture;
    public TextAsset? clipTable;

    /// <summary>The baked animation, read from <see cref="clipTable"/> when none was given; null when neither reads.</summary>
    public GPUSkinningAnimation? Animation
    {
        get
        {
            if (anim == null && clipTable != null && BakedClipTable.Read(clipTable.Text) is { } table)
            {
                anim = GPUSkinningAnimation.FromTable(GameObject.Name, table, texture);
            }
            return anim;
        }
    }

    public void CopyFrom(SkinComponent other)
    {
        anim = other.Animation;
        mesh = other.mesh;
        material = other.material;
        textureRawData = other.textureRawData;
        texture = other.texture;
        clipTable = other.clipTable;
    }
}
