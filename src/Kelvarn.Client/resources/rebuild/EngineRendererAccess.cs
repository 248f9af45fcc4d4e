using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Meshes and materials onto the engine's renderers; a renderer kind the engine cannot take yet is logged once.</summary>
internal sealed class EngineRendererAccess : IRendererAccess
{
    private readonly HashSet<System.Type> mWarned = new();

    public void SetSharedMesh(Component renderer, Mesh? mesh)
    {
        switch (renderer)
        {
            case SkinnedMeshRenderer skinned:
                skinned.SharedMesh = mesh;
                break;
            case MeshFilter filter:
                filter.SharedMesh = mesh;
                break;
            default:
                Unsupported(renderer);
                break;
        }
    }

    public void SetSharedMaterials(Component renderer, Material?[] materials)
    {
        switch (renderer)
        {
            case SkinnedMeshRenderer skinned:
                skinned.SharedMaterials = materials;
                break;
            case Renderer meshRenderer:
                meshRenderer.SharedMaterials = materials;
                break;
            default:
                Unsupported(renderer);
                break;
        }
    }

    public void SetSharedMaterial(Component renderer, Material? material)
    {
        if (renderer is Renderer particles)
        {
            particles.SharedMaterial = material;
            return;
        }
        Unsupported(renderer);
    }

    public void SetTrailMaterial(Component renderer, Material? material) => Unsupported(renderer);

    private void Unsupported(Component renderer)
    {
        if (mWarned.Add(renderer.GetType()))
        {
            LogHelper.Warning("rebuilt meshes and materials cannot go to a " + renderer.GetType().Name + " yet");
        }
    }
}
