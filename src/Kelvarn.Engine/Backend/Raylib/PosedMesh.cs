using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// A skinned renderer's posed vertices on the GPU: per chunk of its mesh one buffer of world positions (four
/// components) followed by normals, in the chunk's vertex order, and a vertex array reading them beside the
/// chunk's own texture coordinates, colours and indices. A chunk's buffer is rewritten only when the renderer's
/// pose or the mesh's GPU copy moved on, so every pass of a frame draws the one posing.
/// </summary>
internal sealed unsafe class PosedMesh
{
    private const int PositionBytes = 16;
    private const int NormalBytes = 12;

    private sealed class Chunk
    {
        public uint Vao;
        public uint Vbo;
        public int Capacity;
        public GpuMesh.Chunk? Source;
        public int SourceUploads = -1;
        public SkinPose? Pose;
        public int Posing = -1;
    }

    private readonly List<List<Chunk>> _subMeshes = new();

    [ThreadStatic]
    private static float[]? s_scratch;

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> of <paramref name="gpu"/> as <paramref name="pose"/> places it (only its first <paramref name="drawn"/> indices when not negative).</summary>
    public void Draw(GpuMesh gpu, int subMesh, SkinPose pose, int drawn)
    {
        var sources = gpu.ChunksOf(subMesh);
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(new List<Chunk>());
        }
        var chunks = _subMeshes[subMesh];
        for (var k = 0; k < sources.Count; k++)
        {
            var source = sources[k];
            var count = source.DrawnCount(drawn);
            if (count == 0)
            {
                continue;
            }
            if (k >= chunks.Count)
            {
                chunks.Add(new Chunk());
            }
            var chunk = chunks[k];
            if (!ReferenceEquals(chunk.Source, source) || chunk.SourceUploads != gpu.Uploads)
            {
                Bind(chunk, source);
                chunk.Source = source;
                chunk.SourceUploads = gpu.Uploads;
                chunk.Pose = null;
            }
            if (!ReferenceEquals(chunk.Pose, pose) || chunk.Posing != pose.Posings)
            {
                Write(chunk, source, pose);
                chunk.Pose = pose;
                chunk.Posing = pose.Posings;
            }
            RL.Rlgl.EnableVertexArray(chunk.Vao);
            if (source.Wide)
            {
                GlNative.DrawWide(count, 0);
            }
            else
            {
                RL.Rlgl.DrawVertexArrayElements(0, count, null);
            }
        }
    }

    // The posed buffer takes positions (attribute 0) and normals (2); texture coordinates (1), colours (3) and the
    // indices stay the chunk's own.
    private static void Bind(Chunk chunk, GpuMesh.Chunk source)
    {
        var n = source.VertexCount;
        var bytes = Math.Max(1, n) * (PositionBytes + NormalBytes);
        if (chunk.Vao == 0)
        {
            chunk.Vao = RL.Rlgl.LoadVertexArray();
        }
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        if (chunk.Vbo == 0 || chunk.Capacity < bytes)
        {
            if (chunk.Vbo != 0)
            {
                RL.Rlgl.UnloadVertexBuffer(chunk.Vbo);
            }
            chunk.Vbo = RL.Rlgl.LoadVertexBuffer(null, bytes, true);
            chunk.Capacity = bytes;
        }
        RL.Rlgl.EnableVertexBuffer(chunk.Vbo);
        RL.Rlgl.SetVertexAttribute(0, 4, RL.Rlgl.FLOAT, false, 0, 0);
        RL.Rlgl.EnableVertexAttribute(0);
        RL.Rlgl.SetVertexAttribute(2, 3, RL.Rlgl.FLOAT, false, 0, n * PositionBytes);
        RL.Rlgl.EnableVertexAttribute(2);
        Share(source.Vbo[1], 1, 2, RL.Rlgl.FLOAT, false);
        Share(source.Vbo[3], 3, 4, RL.Rlgl.UNSIGNED_BYTE, true);
        RL.Rlgl.EnableVertexBufferElement(source.Ebo);
        RL.Rlgl.DisableVertexArray();
    }

    private static void Share(uint vbo, uint attribute, int components, int type, bool normalized)
    {
        if (vbo == 0)
        {
            RL.Rlgl.DisableVertexAttribute(attribute);
            return;
        }
        RL.Rlgl.EnableVertexBuffer(vbo);
        RL.Rlgl.SetVertexAttribute(attribute, components, type, normalized, 0, 0);
        RL.Rlgl.EnableVertexAttribute(attribute);
    }

    private static void Write(Chunk chunk, GpuMesh.Chunk source, SkinPose pose)
    {
        var n = source.VertexCount;
        if (n == 0)
        {
            return;
        }
        var floats = n * 7;
        var data = s_scratch is { } s && s.Length >= floats ? s : s_scratch = new float[Math.Max(floats, (s_scratch?.Length ?? 0) * 2)];
        var positions = pose.Positions;
        var normals = pose.Normals;
        var at = n * 4;
        for (var k = 0; k < n; k++)
        {
            var v = source.MeshVertex(k);
            if ((uint)v >= (uint)positions.Length)
            {
                // A chunk ahead of the pose (its mesh grew without telling): the origin until both agree.
                data[k * 4] = data[k * 4 + 1] = data[k * 4 + 2] = 0f;
                data[k * 4 + 3] = 1f;
                data[at + k * 3] = data[at + k * 3 + 2] = 0f;
                data[at + k * 3 + 1] = 1f;
                continue;
            }
            var p = positions[v];
            data[k * 4] = p.X;
            data[k * 4 + 1] = p.Y;
            data[k * 4 + 2] = p.Z;
            data[k * 4 + 3] = p.W;
            var nn = normals[v];
            data[at + k * 3] = nn.X;
            data[at + k * 3 + 1] = nn.Y;
            data[at + k * 3 + 2] = nn.Z;
        }
        fixed (float* p = data)
        {
            RL.Rlgl.UpdateVertexBuffer(chunk.Vbo, p, floats * 4, 0);
        }
    }

    public void Release()
    {
        foreach (var sub in _subMeshes)
        {
            foreach (var c in sub)
            {
                if (c.Vbo != 0)
                {
                    RL.Rlgl.UnloadVertexBuffer(c.Vbo);
                }
                if (c.Vao != 0)
                {
                    RL.Rlgl.UnloadVertexArray(c.Vao);
                }
            }
        }
        _subMeshes.Clear();
    }
}
