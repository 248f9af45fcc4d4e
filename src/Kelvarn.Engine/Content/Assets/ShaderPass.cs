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

    /// <summary>Tested against the depth buffer unless its "ZTest" tag is "Always".</summary>
    internal bool DepthTest => !(Tags.TryGetValue("ZTest", out var v) && v == "Always");

    /// <summary>Writes depth unless its "ZWrite" tag is "Off".</summary>
    internal bool DepthWrite => !(Tags.TryGetValue("ZWrite", out var v) && v == "Off");
}
