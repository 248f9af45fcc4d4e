namespace Kelvarn.Engine;

/// <summary>
/// A shader as data: passes of GLSL 330, declared properties, keywords, tags and LOD. Compiling and drawing come
/// with the renderer. Shaders taken out of bundles are found by name with <see cref="Find"/>.
/// </summary>
public sealed partial class Shader : EngineObject
{
    public Shader(string name) : base(name)
    {
    }

    public int MaximumLod { get; set; } = 600;

    public List<ShaderPass> Passes { get; } = new();

    public List<ShaderProperty> Properties { get; } = new();

    public List<string> Keywords { get; } = new();

    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

    public int PassCount => Passes.Count;

    public ShaderProperty? FindProperty(string name)
    {
        foreach (var p in Properties)
        {
            if (p.Name == name)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>The tag's value, or the empty text.</summary>
    public string GetTag(string tag) => Tags.GetValueOrDefault(tag, string.Empty);

    /// <summary>A live shader of that name taken out of a loaded bundle, else the engine's own shader serving that name; null when there is none.</summary>
    public static Shader? Find(string name) => ContentModule.Current.FindShader(name) ?? RenderModule.Current.Builtins.Find(name);

    internal override void RunDestroy() => IsDestroyed = true;
}
