namespace Kelvarn.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshRenderer()
    {
    }

    internal override Mesh? MeshToDraw => EngineObject.Alive(GameObject.GetComponent<MeshFilter>())?.SharedMesh;
}
