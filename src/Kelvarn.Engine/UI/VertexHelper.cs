/*
 * Collects vertices and, separately, indices into them, so that triangles can share corners. The
 * stream methods convert between this form and a flat list with three vertices per triangle.
 */
namespace Kelvarn.Engine;

/// <summary>Builds a UI mesh: vertices and triangles (three indices each).</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(UIVertex.Simple(position, color, uv));

    /// <summary>
    /// The indices are zero-based positions in the vertex list and are stored unchecked.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        // Taken before the vertices are added, so the indices suit a mesh that already has
        // content: with 4 vertices present the triangles are 4, 5, 6 and 6, 7, 4.
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// UIVertex is a struct, so the caller gets a copy; edits reach the mesh only through
    /// SetUIVertex.
    /// </summary>
    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>The mesh as a triangle stream: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in _indices)
        {
            // Shared corners are repeated: a quad's 4 vertices come out as 6.
            stream.Add(_vertices[i]);
        }
    }

    /// <summary>Replaces the mesh by a triangle stream.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Clear();
        // One or two vertices left over at the end are ignored, so 7 give two triangles. Corners
        // are not merged again.
        for (var i = 0; i + 2 < stream.Count; i += 3)
        {
            var start = _vertices.Count;
            _vertices.Add(stream[i]);
            _vertices.Add(stream[i + 1]);
            _vertices.Add(stream[i + 2]);
            AddTriangle(start, start + 1, start + 2);
        }
    }
}
