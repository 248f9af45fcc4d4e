namespace Kelvarn.Engine;

/// <summary>
/// Each drawn graphic's mesh as an engine mesh, built again only when the graphic rebuilt its own, so the window
/// uploads it once and a steady UI draws without allocating. Texture coordinates stay as the graphic made them.
/// </summary>
internal sealed class UiMeshCache
{
    private readonly Dictionary<Graphic, Entry> _entries = new();
    private readonly List<Graphic> _gone = new();

    public sealed class Entry
    {
        public Entry(Mesh mesh) => Mesh = mesh;

        public Mesh Mesh { get; }

        public int Version { get; set; } = -1;

        /// <summary>Some vertex carries an outline width in its second texture coordinate (see <see cref="UIVertex.Uv1"/>).</summary>
        public bool Outlined { get; set; }

        /// <summary>The graphic's own draw values (texture, clip), reused every frame.</summary>
        public PropertyBlock Block { get; } = new();
    }

    /// <summary>The up-to-date mesh of a graphic whose mesh is <paramref name="source"/>.</summary>
    public Entry MeshOf(Graphic g, VertexHelper source)
    {
        if (!_entries.TryGetValue(g, out var entry))
        {
            var created = new Mesh("ui " + g.Name);
            created.MarkDynamic();
            entry = new Entry(created);
            _entries[g] = entry;
        }
        if (entry.Version == g.MeshVersion && entry.Mesh.VertexCount == source.CurrentVertCount)
        {
            return entry;
        }
        var mesh = entry.Mesh;
        var verts = source.Vertices;
        var positions = new Vector3[verts.Count];
        var colors = new Color32[verts.Count];
        var uvs = new Vector2[verts.Count];
        var outlined = false;
        for (var i = 0; i < verts.Count; i++)
        {
            positions[i] = verts[i].Position;
            colors[i] = verts[i].Color;
            uvs[i] = verts[i].Uv0;
            outlined |= verts[i].Uv1.x > 0f;
        }
        mesh.Vertices = positions;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        // An outline's colour (normal), glyph rectangle (tangent) and width (second coordinates) go to the outline
        // shader; other graphics send none of these channels.
        mesh.Normals = outlined ? verts.Select(v => v.Normal).ToArray() : [];
        mesh.Tangents = outlined ? verts.Select(v => v.Tangent).ToArray() : [];
        mesh.Uv2 = outlined ? verts.Select(v => new Vector2(v.Uv1.x, v.Uv1.y)).ToArray() : [];
        entry.Outlined = outlined;
        mesh.SetIndices(source.Indices.ToArray());
        mesh.RecalculateBounds();
        mesh.UploadMeshData();
        entry.Version = g.MeshVersion;
        return entry;
    }

    /// <summary>Frees the meshes of destroyed graphics; once per frame.</summary>
    public void DropGone()
    {
        foreach (var (g, entry) in _entries)
        {
            if (g.IsDestroyed)
            {
                EngineObject.DestroyImmediate(entry.Mesh);
                _gone.Add(g);
            }
        }
        foreach (var g in _gone)
        {
            _entries.Remove(g);
        }
        _gone.Clear();
    }
}
