namespace Kelvarn.Engine;

/// <summary>
/// Vertex channels (positions, normals, tangents, two UV sets, two colours, four bone weights and indices), bind poses
/// and sub-meshes of 32-bit indices. The renderer draws it; until then it is readable data.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private readonly List<int[]> _subMeshes = new();

    public Mesh(string? name = null) : base(name ?? "Mesh")
    {
    }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector4[] Tangents { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Vector2[] Uv2 { get; set; } = [];

    public Color32[] Colors { get; set; } = [];

    /// <summary>A second colour per vertex (attribute 8, "vertexColor2"), for shaders that blend two; empty for most meshes.</summary>
    public Color32[] Colors2 { get; set; } = [];

    public BoneWeight[] BoneWeights { get; set; } = [];

    public Matrix4x4[] BindPoses { get; set; } = [];

    public Bounds Bounds { get; set; }

    public int VertexCount => Vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Sets the indices of a sub-mesh, adding sub-meshes up to it.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }
        _subMeshes[subMesh] = indices;
    }

    public int[] GetIndices(int subMesh = 0) => subMesh >= 0 && subMesh < _subMeshes.Count ? _subMeshes[subMesh] : [];

    /// <summary>All sub-meshes' indices one after the other.</summary>
    public int[] Triangles => _subMeshes.SelectMany(s => s).ToArray();

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
