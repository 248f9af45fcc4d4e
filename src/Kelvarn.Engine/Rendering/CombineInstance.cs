namespace Kelvarn.Engine;

/// <summary>One entry of <see cref="Mesh.CombineMeshes"/>: a mesh's sub-mesh placed by a matrix.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;
}
