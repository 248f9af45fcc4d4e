namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// Meshes that hold a run of small draws placed in the world, one mesh per run drawn this frame: a run's mesh is not
/// rewritten while a draw the rasteriser still holds reads it. Their arrays grow and are kept, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class RunBatches
{
    private readonly List<Mesh> _meshes = new();
    private int _used;

    /// <summary>Hands out the run meshes anew; once per frame.</summary>
    public void Reset() => _used = 0;

    /// <summary>The items' vertices placed by their matrices in one mesh (sub-mesh 0), in the items' order.</summary>
    public Mesh Fill(List<DrawItem> items, int from, int to)
    {
        if (_used == _meshes.Count)
        {
            var created = new Mesh("draw run");
            created.MarkDynamic();
            _meshes.Add(created);
        }
        var mesh = _meshes[_used++];
        var source = items[from].Mesh;
        var indices = source.GetIndices(items[from].SubMesh);
        var n = source.Vertices.Length;
        var copies = to - from;
        var vertexCount = n * copies;
        var indexCount = indices.Length * copies;
        var hasNormals = source.Normals.Length == n;
        var hasTangents = source.Tangents.Length == n;
        var hasUv = source.Uv.Length == n;
        var hasUv2 = source.Uv2.Length == n;
        var hasColors = source.Colors.Length == n;
        var verts = Room(mesh.Vertices, vertexCount);
        var normals = hasNormals ? Room(mesh.Normals, vertexCount) : [];
        var tangents = hasTangents ? Room(mesh.Tangents, vertexCount) : [];
        var uv = hasUv ? Room(mesh.Uv, vertexCount) : [];
        var uv2 = hasUv2 ? Room(mesh.Uv2, vertexCount) : [];
        var colors = hasColors ? Room(mesh.Colors, vertexCount) : [];
        // Every channel has the length of the positions, as the GPU copy expects.
        if (normals.Length != 0 && normals.Length != verts.Length) normals = Resized(normals, verts.Length);
        if (tangents.Length != 0 && tangents.Length != verts.Length) tangents = Resized(tangents, verts.Length);
        if (uv.Length != 0 && uv.Length != verts.Length) uv = Resized(uv, verts.Length);
        if (uv2.Length != 0 && uv2.Length != verts.Length) uv2 = Resized(uv2, verts.Length);
        if (colors.Length != 0 && colors.Length != verts.Length) colors = Resized(colors, verts.Length);
        var tris = Room(mesh.GetIndices(0), indexCount);
        for (var c = 0; c < copies; c++)
        {
            var m = items[from + c].Matrix;
            var at = c * n;
            for (var i = 0; i < n; i++)
            {
                verts[at + i] = m.MultiplyPoint3x4(source.Vertices[i]);
                if (hasNormals)
                {
                    normals[at + i] = m.MultiplyVector(source.Normals[i]).Normalized;
                }
                if (hasTangents)
                {
                    var t = source.Tangents[i];
                    var d = m.MultiplyVector(new Vector3(t.x, t.y, t.z)).Normalized;
                    tangents[at + i] = new Vector4(d.x, d.y, d.z, t.w);
                }
            }
            if (hasUv)
            {
                source.Uv.AsSpan().CopyTo(uv.AsSpan(at));
            }
            if (hasUv2)
            {
                source.Uv2.AsSpan().CopyTo(uv2.AsSpan(at));
            }
            if (hasColors)
            {
                source.Colors.AsSpan().CopyTo(colors.AsSpan(at));
            }
            var ti = c * indices.Length;
            for (var i = 0; i < indices.Length; i++)
            {
                tris[ti + i] = indices[i] + at;
            }
        }
        // Past the run the vertices are left as they were: no index reaches them.
        mesh.Vertices = verts;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Uv = uv;
        mesh.Uv2 = uv2;
        mesh.Colors = colors;
        mesh.SetIndices(tris);
        mesh.DrawnIndexCount = indexCount;
        mesh.UploadMeshData();
        return mesh;
    }

    private static T[] Room<T>(T[] array, int need) => array.Length >= need ? array : new T[Math.Max(need, array.Length * 2)];

    private static T[] Resized<T>(T[] array, int length)
    {
        Array.Resize(ref array, length);
        return array;
    }
}
