namespace Kelvarn.Engine;

/// <summary>A declared shader property with its default (floats in x, colours as r, g, b, a; a texture's default name).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 DefaultValue, string DefaultTexture = "")
{
    private string? _scaleOffsetName;

    /// <summary>The uniform of a texture's scale and offset ("_MainTex_ST"), made once rather than per draw.</summary>
    internal string ScaleOffsetName => _scaleOffsetName ??= Name + "_ST";

    private int _id;

    /// <summary>The property id of the name, looked up once rather than per draw.</summary>
    internal int Id => _id != 0 ? _id : _id = Shader.PropertyToId(Name);
}
