using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>How the template rebuild hands meshes and materials to the renderers of <see cref="AssetPathCollect"/>.</summary>
public interface IRendererAccess
{
    /// <summary>The shared mesh of a skinned-mesh renderer, a mesh filter or a particle renderer.</summary>
    void SetSharedMesh(Component renderer, Mesh? mesh);

    void SetSharedMaterials(Component renderer, Material?[] materials);

    /// <summary>The main material of a particle renderer.</summary>
    void SetSharedMaterial(Component renderer, Material? material);

    void SetTrailMaterial(Component renderer, Material? material);
}
