using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The HUD's process-wide settings. Holds the HUD shader registry: the scripts load the HUD shaders and register
/// them here, and the HUD meshes and atlases look them up by name.
/// </summary>
public class HudSetting
{
    private static HudSetting? s_instance;

    public Dictionary<string, Shader> hudShaders = new(StringComparer.Ordinal);

    public static bool Exists => s_instance is not null;

    public static HudSetting Instance => s_instance ??= new HudSetting();

    internal static void ResetForTests() => s_instance = null;

    /// <summary>Registers a shader under its own name; a missing shader is ignored.</summary>
    public void RegShader(Shader? shader)
    {
        if (shader != null)
        {
            hudShaders[shader.Name] = shader;
        }
    }

    public Shader? GetHudShader(string name) =>
        hudShaders.TryGetValue(name, out var shader) && EngineObject.IsAlive(shader) ? shader : null;
}
