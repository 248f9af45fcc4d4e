using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Effect shaders by asset path: from the shader bundle when the resource loader has it, else by the name the path
/// is registered under (or the path itself), so runs without bundles draw with the engine's stand-ins.
/// </summary>
public static class EffectShaders
{
    public static Shader? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var shader = ResourceHelper.resLoader?.LoaderShader(path);
        if (shader != null)
        {
            return shader;
        }
        return Shader.Find(ResourceDefine.shaderPath2NameDic.TryGetValue(path, out var name) ? name : NameOf(path));
    }

    // "Shader/Kelvarn/X/Y.shader" → "Kelvarn/X/Y".
    private static string NameOf(string path)
    {
        var name = path.StartsWith("Shader/", StringComparison.Ordinal) ? path["Shader/".Length..] : path;
        return name.EndsWith(".shader", StringComparison.Ordinal) ? name[..^".shader".Length] : name;
    }
}
