namespace Kelvarn;

/// <summary>A shader parameter by kind and name.</summary>
public sealed class ShaderInfo
{
    public int paramType;
    public string paramName = string.Empty;
}
