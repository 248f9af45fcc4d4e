using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Meshes and materials onto the engine's renderers: a particle entry onto its particle system (main material and
/// mesh) and the trail renderer beside it (trail material). A renderer kind the engine cannot take is logged once.
/// </summary>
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
            case ParticleSystem particles:
                particles.Mesh = mesh;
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
        switch (renderer)
        {
            case ParticleSystem particles:
                particles.Material = material;
                break;
            case Renderer other:
                other.SharedMaterial = material;
                break;
            default:
                Unsupported(renderer);
                break;
        }
    }

    /// <summary>A particle entry's trail material goes to the trail renderer on the particle system's object.</summary>
    public void SetTrailMaterial(Component renderer, Material? material)
    {
        var trail = renderer is ParticleSystem ? renderer.GetComponent<TrailRenderer>() : null;
        if (trail == null)
        {
            Unsupported(renderer);
            return;
        }
        trail.Material = material;
    }

    private void Unsupported(Component renderer)
    {
        if (mWarned.Add(renderer.GetType()))
        {
            LogHelper.Warning("rebuilt meshes and materials cannot go to a " + renderer.GetType().Name + " yet");
        }
    }
}
