/*
 * Discards whatever mesh or material it is given and leaves the renderer untouched; all four
 * setters funnel into one method that logs.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Stand-in until the engine draws meshes: renderers take nothing (logged once).</summary>
internal sealed class NoRendererAccess : IRendererAccess
{
    /// <summary>
    /// Held per instance and never reset, so a second instance would log its own warning.
    /// </summary>
    private bool mWarned;

    public void SetSharedMesh(Component renderer, Mesh? mesh) => Warn();

    public void SetSharedMaterials(Component renderer, Material?[] materials) => Warn();

    public void SetSharedMaterial(Component renderer, Material? material) => Warn();

    public void SetTrailMaterial(Component renderer, Material? material) => Warn();

    private void Warn()
    {
        if (!mWarned)
        {
            mWarned = true;
            LogHelper.Warning("renderers cannot take rebuilt meshes and materials yet");
        }
    }
}
