namespace Kelvarn.Engine;

/// <summary>
/// The draw mesh of one effect with buffers that only grow, so drawing it every frame allocates nothing once its
/// size has been reached: the geometry of the frame fills the front of the buffers and the rest is folded into
/// degenerate, transparent triangles on its first vertex.
/// </summary>
internal sealed class EffectMesh
{
    private const int MinimumVertices = 16;

    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[] _indices = [];

    public EffectMesh(string name) => Mesh = new Mesh(name);

    public Mesh Mesh { get; }

    /// <summary>Buffers for at least <paramref name="vertexCount"/> vertices, at six indices per four vertices.</summary>
    public void Reserve(int vertexCount, out Span<Vector3> vertices, out Span<Vector2> uvs, out Span<Color32> colors, out Span<int> indices)
    {
        if (_vertices.Length < vertexCount)
        {
            var capacity = Math.Max(MinimumVertices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)vertexCount));
            _vertices = new Vector3[capacity];
            _uvs = new Vector2[capacity];
            _colors = new Color32[capacity];
            // Quads take six indices per four vertices, ribbons six per two: room for the larger.
            _indices = new int[capacity * 3];
        }
        vertices = _vertices;
        uvs = _uvs;
        colors = _colors;
        indices = _indices;
    }

    /// <summary>Folds everything past the used vertices and indices away and hands the buffers to the mesh.</summary>
    public void Commit(int usedVertices, int usedIndices)
    {
        var rest = _vertices.AsSpan(usedVertices);
        rest.Fill(usedVertices > 0 ? _vertices[0] : Vector3.Zero);
        _uvs.AsSpan(usedVertices).Clear();
        _colors.AsSpan(usedVertices).Clear();
        _indices.AsSpan(usedIndices).Clear();
        Fill(Mesh, _vertices, _uvs, _colors, _indices);
    }

    /// <summary>Puts the geometry an effect made into <paramref name="mesh"/>.</summary>
    public static void Fill(Mesh mesh, Vector3[] vertices, Vector2[] uvs, Color32[] colors, int[] indices)
    {
        mesh.MarkDynamic();
        mesh.Vertices = vertices;
        if (mesh.Normals.Length != vertices.Length)
        {
            // Unlit, but the mesh shaders read a normal per vertex.
            var normals = new Vector3[vertices.Length];
            Array.Fill(normals, Vector3.Up);
            mesh.Normals = normals;
        }
        mesh.Uv = uvs;
        mesh.Colors = colors;
        if (!ReferenceEquals(mesh.GetIndices(), indices))
        {
            mesh.SetIndices(indices);
        }
        mesh.RecalculateBounds();
        mesh.UploadMeshData();
    }
}
