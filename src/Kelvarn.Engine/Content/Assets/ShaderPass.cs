namespace Kelvarn.Engine;

/// <summary>One pass of a shader: GLSL 330 vertex and fragment sources and the pass's own tags.</summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string vertexSource, string fragmentSource)
    {
        Name = name ?? string.Empty;
        VertexSource = vertexSource ?? string.Empty;
        FragmentSource = fragmentSource ?? string.Empty;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);
}
