/*
 * Maps in two directions: GetMaterialShaderType turns a material's shader name into a ShaderType,
 * and GetShader turns a ShaderType into the asset path of its replacement. An asset path is
 * resolved through shaderSource, by default FindShader, which asks ShaderName for the name the
 * engine looks up. Names and paths are different keys, and the two tables kept here match them
 * exactly, including case.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The shader families' replacement shaders and the classification of a material by its shader's name.</summary>
public static class ShaderFamilies
{
    /// <summary>
    /// A shader name like the keys of sByName, not an asset path like SIMPLE_PBR_SHADER.
    /// </summary>
    public const string STENCIL_SHADER = "Kelvarn/Scene/Fx/Stencil";
    private const string SIMPLE_PBR_SHADER = "Shader/Kelvarn/Role/KvPlayerSimplePbr.shader";

    /// <summary>Finds a shader by its asset path; replaced by tests.</summary>
    public static Func<string, Shader?> shaderSource = FindShader;

    /// <summary>
    /// A shader name missing here is classified as Others, so a new family needs its exact name
    /// added, with "(Transparent)" or "(Xray)" variants as entries of their own.
    /// </summary>
    private static readonly Dictionary<string, ShaderType> sByName = new(StringComparer.Ordinal)
    {
        ["Kelvarn/Ramp/Ultimate"] = ShaderType.Ultimate,
        ["Kelvarn/Ramp/Ultimate(Transparent)"] = ShaderType.UltimateTransparent,
        ["Kelvarn/Ramp/UltimateJellyfish"] = ShaderType.Xray,
        ["Kelvarn/Ramp/UltimateJellyfish(Transparent)"] = ShaderType.TransparentXray,
        ["Kelvarn/Role/KvPlayer(SimplePBR)"] = ShaderType.KvPlayerSimplePBR,
        ["Kelvarn/Role/KvPlayer(SimplePBR)(Xray)"] = ShaderType.KvPlayerSimplePBRXray,
        ["Kelvarn/Role/KvPlayer(Skin)"] = ShaderType.KvPlayerSkin,
        ["Kelvarn/Role/KvCharacterHair"] = ShaderType.KvCharacterHair,
        ["Kelvarn/Role/KvPlayer(PBR)"] = ShaderType.KvPlayerPBR,
        ["Kelvarn/Role/KvPlayer"] = ShaderType.KvPlayer,
    };

    // The resource table's names, known also before the table is filled; KvPlayerSimplePbr has no constant there.
    private static readonly Dictionary<string, string> sRoleNames = new(StringComparer.Ordinal)
    {
        [ResourceDefine.uiPlayerShader] = ResourceDefine.uiPlayerShaderName,
        [SIMPLE_PBR_SHADER] = "Kelvarn/Role/KvPlayer(SimplePBR)",
        [ResourceDefine.kvPlayerSimplePBRXrayShader] = ResourceDefine.kvPlayerSimplePBRXrayShaderName,
        [ResourceDefine.kvPlayerSkinXrayName] = ResourceDefine.kvPlayerSkinXray,
        [ResourceDefine.kvCharacterHairXrayName] = ResourceDefine.kvCharacterHairXray,
        [ResourceDefine.kvPlayerPBRXrayName] = ResourceDefine.kvPlayerPBRXray,
    };

    /// <summary>The replacement shader's asset path of a family; empty for families without one.</summary>
    public static string GetShader(ShaderType type) => type switch
    {
        ShaderType.PureColor => ResourceDefine.pureColorShader,
        ShaderType.PureTexture => ResourceDefine.pureTextureShader,
        ShaderType.Rim => ResourceDefine.rimShader,
        ShaderType.PureTextureForceTransparent => ResourceDefine.pureTextureForceTransparentShader,
        ShaderType.TransparentXray => ResourceDefine.transparentXrayShader,
        ShaderType.Xray => ResourceDefine.xrayShader,
        ShaderType.Ultimate => ResourceDefine.ultimateShader,
        ShaderType.UltimateTransparent => ResourceDefine.ultimateTransparentShader,
        ShaderType.UIPlayer => ResourceDefine.uiPlayerShader,
        ShaderType.KvPlayerSimplePBR => SIMPLE_PBR_SHADER,
        ShaderType.KvPlayerSimplePBRXray => ResourceDefine.kvPlayerSimplePBRXrayShader,
        ShaderType.KvPlayerSkinXray => ResourceDefine.kvPlayerSkinXrayName,
        ShaderType.KvCharacterHairXray => ResourceDefine.kvCharacterHairXrayName,
        ShaderType.KvPlayerPBRXray => ResourceDefine.kvPlayerPBRXrayName,
        _ => string.Empty,
    };

    /// <summary>
    /// No material, no name and an unknown name end the same way, in Others;
    /// "Kelvarn/Role/KvPlayer(Skin)" gives KvPlayerSkin.
    /// </summary>
    public static ShaderType GetMaterialShaderType(Material? material)
    {
        var name = material == null ? null : material.ShaderName;
        return name != null && sByName.TryGetValue(name, out var type) ? type : ShaderType.Others;
    }

    /// <summary>The shader's name for an asset path: the resource table's, else the path without "Shader/" and ".shader".</summary>
    public static string ShaderName(string path)
    {
        // The resource table wins over sRoleNames. Both come before trimming, since a name can
        // differ from its path: sRoleNames gives "Kelvarn/Role/KvPlayer(SimplePBR)" for
        // SIMPLE_PBR_SHADER, while trimming would give "Kelvarn/Role/KvPlayerSimplePbr".
        if (ResourceDefine.shaderPath2NameDic.TryGetValue(path, out var name) || sRoleNames.TryGetValue(path, out name))
        {
            return name;
        }
        // Each end is cut only if present: "Shader/A/B.shader" becomes "A/B", and "A/B" stays as
        // it is.
        var trimmed = path.StartsWith("Shader/", StringComparison.Ordinal) ? path["Shader/".Length..] : path;
        return trimmed.EndsWith(".shader", StringComparison.Ordinal) ? trimmed[..^".shader".Length] : trimmed;
    }

    private static Shader? FindShader(string path)
    {
        // GetShader gives an empty path for a family without a replacement; here that is logged
        // and ends as null instead of being looked up.
        if (string.IsNullOrEmpty(path))
        {
            LogHelper.Error("shader path is empty");
            return null;
        }
        var shader = Shader.Find(ShaderName(path));
        // The loader is the second try and takes the path, not the name; before resLoader is set,
        // only Shader.Find can succeed.
        if (shader == null && ResourceHelper.resLoader != null)
        {
            shader = ResourceHelper.resLoader.LoaderShader(path);
        }
        if (shader == null)
        {
            LogHelper.Error("shader not found: " + path);
        }
        return shader;
    }
}
