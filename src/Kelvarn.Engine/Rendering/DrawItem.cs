namespace Kelvarn.Engine;

/// <summary>
/// One draw a camera makes: a sub-mesh with a material's shader pass and variant, placed by a matrix (or instanced);
/// or, with <see cref="Canvas"/> set, a world-space canvas' place in the transparent queue (mesh, material and shader unset).
/// </summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Shader Shader;
    public int Pass;
    public string Keywords;
    public Matrix4x4 Matrix;
    public PropertyBlock? Block;
    public Renderer? Renderer;
    public Matrix4x4[]? Instances;
    public int InstanceCount;
    public float Distance;
    public int Queue;
    public int Order;
    public Canvas? Canvas;
}
