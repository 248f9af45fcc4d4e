using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The material information of a character: its renderers (the shader parameters arrive with the material component).</summary>
public struct EntityMaterialInfo
{
    public List<RendererInfo> rendererInfoList;

    /// <summary>Every renderer under <paramref name="root"/>, inactive ones included.</summary>
    public static EntityMaterialInfo Of(GameObject root)
    {
        var info = new EntityMaterialInfo { rendererInfoList = new List<RendererInfo>() };
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            info.rendererInfoList.Add(new RendererInfo(r));
        }
        return info;
    }
}
