namespace Kelvarn.Engine;

public sealed partial class Mesh
{
    /// <summary>Goes up when the data changed in a way the GPU copy must follow.</summary>
    internal int Version { get; private set; }

    /// <summary>Rewritten often (trails, ghosts): the GPU buffers only grow and are updated in place.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells the renderer the vertex or index data changed (arrays written in place included).</summary>
    public void UploadMeshData()
    {
        Version++;
        FullVersion = Version;
        _rewritten = default;
        _moved = default;
    }

    /// <summary>
    /// Tells the renderer only the vertices [<paramref name="firstVertex"/>, + <paramref name="vertexCount"/>) were
    /// rewritten in place, in every channel; indices and array sizes are as before. A GPU copy that can take a part
    /// updates only that part.
    /// </summary>
    public void UploadMeshData(int firstVertex, int vertexCount)
    {
        if (_rewritten.Add(firstVertex, vertexCount))
        {
            Version++;
        }
    }

    /// <summary>As <see cref="UploadMeshData(int, int)"/> for the positions alone: the other channels are as before.</summary>
    public void UploadPositions(int firstVertex, int vertexCount)
    {
        if (_moved.Add(firstVertex, vertexCount))
        {
            Version++;
        }
    }

    /// <summary>
    /// How many of sub-mesh 0's first indices are drawn; negative (the default) draws them all. A mesh with room for
    /// more than it holds draws only what it holds, without its indices being uploaded again as the count changes.
    /// </summary>
    public int DrawnIndexCount { get; set; } = -1;

    /// <summary>The version of the last whole-mesh change; later versions changed only vertex ranges.</summary>
    internal int FullVersion { get; private set; }

    private VertexRange _rewritten;
    private VertexRange _moved;

    /// <summary>The vertex range rewritten in every channel since the last take, and forgets it; false when there is none.</summary>
    internal bool TakeRange(out int from, out int to) => _rewritten.Take(Vertices.Length, out from, out to);

    /// <summary>The range whose positions alone were rewritten since the last take, and forgets it.</summary>
    internal bool TakePositions(out int from, out int to) => _moved.Take(Vertices.Length, out from, out to);

    // The union of the ranges told since the last take; the default is empty.
    private struct VertexRange
    {
        private int _from;
        private int _to;

        public bool Add(int first, int count)
        {
            if (count <= 0)
            {
                return false;
            }
            first = Math.Max(0, first);
            _from = _to > _from ? Math.Min(_from, first) : first;
            _to = Math.Max(_to, first + count);
            return true;
        }

        public bool Take(int length, out int from, out int to)
        {
            from = _from;
            to = Math.Min(_to, length);
            this = default;
            return from < to;
        }
    }

    /// <summary>Empties every channel and sub-mesh; a dynamic mesh keeps its GPU buffers for the next data.</summary>
    public void Clear()
    {
        Vertices = [];
        Normals = [];
        Tangents = [];
        Uv = [];
        Uv2 = [];
        Colors = [];
        Colors2 = [];
        BoneWeights = [];
        BindPoses = [];
        _subMeshes.Clear();
        Bounds = default;
        DrawnIndexCount = -1;
        UploadMeshData();
    }

    /// <summary>A copy of every channel and sub-mesh.</summary>
    public Mesh Copy(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            Tangents = (Vector4[])Tangents.Clone(),
            Uv = (Vector2[])Uv.Clone(),
            Uv2 = (Vector2[])Uv2.Clone(),
            Colors = (Color32[])Colors.Clone(),
            Colors2 = (Color32[])Colors2.Clone(),
            BoneWeights = (BoneWeight[])BoneWeights.Clone(),
            BindPoses = (Matrix4x4[])BindPoses.Clone(),
            Bounds = Bounds,
        };
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            m.SetIndices((int[])_subMeshes[i].Clone(), i);
        }
        return m;
    }

    /// <summary>
    /// Fills this mesh with the entries one after the other, each placed by its matrix: one sub-mesh per entry, or
    /// all in one when <paramref name="mergeSubMeshes"/>. Bone weights are kept with their indices moved past the
    /// bones of the entries before, and the bind poses are concatenated.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var binds = new List<Matrix4x4>();
        var subs = new List<List<int>>();
        bool anyNormals = false, anyTangents = false, anyUv = false, anyUv2 = false, anyColors = false, anyWeights = false;
        foreach (var c in combine)
        {
            if (!IsAlive(c.mesh))
            {
                continue;
            }
            var src = c.mesh!;
            anyNormals |= src.Normals.Length > 0;
            anyTangents |= src.Tangents.Length > 0;
            anyUv |= src.Uv.Length > 0;
            anyUv2 |= src.Uv2.Length > 0;
            anyColors |= src.Colors.Length > 0;
            anyWeights |= src.BoneWeights.Length > 0;
        }
        foreach (var c in combine)
        {
            if (!IsAlive(c.mesh))
            {
                continue;
            }
            var src = c.mesh!;
            var m = useMatrices ? c.transform : Matrix4x4.Identity;
            var baseVertex = verts.Count;
            var boneOffset = binds.Count;
            var n = src.Vertices.Length;
            for (var i = 0; i < n; i++)
            {
                verts.Add(m.MultiplyPoint3x4(src.Vertices[i]));
                if (anyNormals)
                {
                    normals.Add(i < src.Normals.Length ? m.MultiplyVector(src.Normals[i]).Normalized : Vector3.Up);
                }
                if (anyTangents)
                {
                    var t = i < src.Tangents.Length ? src.Tangents[i] : new Vector4(1f, 0f, 0f, 1f);
                    var d = m.MultiplyVector(new Vector3(t.x, t.y, t.z)).Normalized;
                    tangents.Add(new Vector4(d.x, d.y, d.z, t.w));
                }
                if (anyUv)
                {
                    uv.Add(i < src.Uv.Length ? src.Uv[i] : default);
                }
                if (anyUv2)
                {
                    uv2.Add(i < src.Uv2.Length ? src.Uv2[i] : default);
                }
                if (anyColors)
                {
                    colors.Add(i < src.Colors.Length ? src.Colors[i] : new Color32(255, 255, 255, 255));
                }
                if (anyWeights)
                {
                    var w = i < src.BoneWeights.Length ? src.BoneWeights[i] : default;
                    w.boneIndex0 += boneOffset;
                    w.boneIndex1 += boneOffset;
                    w.boneIndex2 += boneOffset;
                    w.boneIndex3 += boneOffset;
                    weights.Add(w);
                }
            }
            binds.AddRange(src.BindPoses);
            if (subs.Count == 0 || !mergeSubMeshes)
            {
                subs.Add(new List<int>());
            }
            var target = subs[^1];
            foreach (var index in src.GetIndices(c.subMeshIndex))
            {
                target.Add(index + baseVertex);
            }
        }
        Vertices = verts.ToArray();
        Normals = normals.ToArray();
        Tangents = tangents.ToArray();
        Uv = uv.ToArray();
        Uv2 = uv2.ToArray();
        Colors = colors.ToArray();
        BoneWeights = weights.ToArray();
        BindPoses = binds.ToArray();
        _subMeshes.Clear();
        for (var i = 0; i < subs.Count; i++)
        {
            SetIndices(subs[i].ToArray(), i);
        }
        RecalculateBounds();
        UploadMeshData();
    }

    /// <summary>Recomputes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                if ((uint)a >= normals.Length || (uint)b >= normals.Length || (uint)c >= normals.Length)
                {
                    continue;
                }
                var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].SqrMagnitude > 0f ? normals[i].Normalized : Vector3.Up;
        }
        Normals = normals;
        UploadMeshData();
    }
}
