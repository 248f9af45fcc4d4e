namespace Kelvarn.Engine;

/// <summary>A component that changes the mesh of the graphic on its object after each rebuild.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
