using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The widest temporary render texture handed out; wider requests keep their aspect at this width.</summary>
    public const int MaxTemporaryTextureWidth = 2560;

    /// <summary>A temporary render texture from the engine's pool; a width above 2560 becomes 2560 with the height scaled to match.</summary>
    public static RenderTexture GetTemporaryRenderTexture(int width, int height, int depthBuffer, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width > MaxTemporaryTextureWidth)
        {
            height = (int)MathF.Ceiling(MaxTemporaryTextureWidth / (float)width * height);
            width = MaxTemporaryTextureWidth;
        }
        return RenderTexture.GetTemporary(width, height, depthBuffer, format);
    }

    /// <summary>Copies one property by its kind when both materials have it; other kinds do nothing.</summary>
    public static void CopyMaterialProperty(Material to, Material from, string name, ShaderPropertyType type)
    {
        if (!to.HasProperty(name) || !from.HasProperty(name))
        {
            return;
        }
        switch (type)
        {
            case ShaderPropertyType.Texture:
                to.SetTexture(name, from.GetTexture(name));
                break;
            case ShaderPropertyType.Color:
                to.SetColor(name, from.GetColor(name));
                break;
            case ShaderPropertyType.Vector:
                to.SetVector(name, from.GetVector(name));
                break;
            case ShaderPropertyType.Float:
                to.SetFloat(name, from.GetFloat(name));
                break;
        }
    }

    /// <summary>The same with the kind as a number (0 texture, 1 colour, 2 vector, 3 float), as scripts pass it.</summary>
    public static void CopyMaterialProperty(Material to, Material from, string name, int type) => CopyMaterialProperty(to, from, name, (ShaderPropertyType)type);
}
