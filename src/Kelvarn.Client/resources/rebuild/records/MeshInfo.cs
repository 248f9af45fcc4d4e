namespace Kelvarn;

/// <summary>A mesh of a stripped template and the materials of its renderer, as the build tools describe them.</summary>
public sealed class MeshInfo
{
    public string meshPath = string.Empty;
    public MatInfo[] matInfos = [];
}
