using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>One renderer of a character and the materials it started with.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public Material?[] intialMaterials = [];

    public RendererInfo(Renderer? renderer)
    {
        this.renderer = renderer;
        if (renderer != null)
        {
            intialMaterials = renderer.SharedMaterials;
        }
    }
}
