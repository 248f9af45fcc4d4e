using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// The posed-vertex textures of instanced crowds (<see cref="VertexAnimationBake"/>), one per mesh, sub-mesh and
/// bone texture: baked at the first draw, again when the mesh is laid out anew or the bone texture changes, freed
/// when either is destroyed. The vertices are baked in the order the mesh's chunks hold them, so the vertex stage
/// finds a vertex by its index in the chunk plus the chunk's first baked vertex.
/// </summary>
internal sealed unsafe class GpuVertexAnimations
{
    internal sealed class Entry
    {
        public uint Id;
        public bool Usable;
        public VertexAnimationBake.Layout Layout;

        /// <summary>Per chunk of the sub-mesh, its first vertex in the baked data.</summary>
        public int[] ChunkBase = [];

        public int Layouts = -1;
        public int BonesVersion = -1;
        public float[]? BonePixels;
        public bool Warned;
    }

    private readonly Dictionary<(Mesh Mesh, Texture2D Bones, int SubMesh), Entry> _entries = new();
    private readonly List<(Mesh, Texture2D, int)> _dead = new();

    /// <summary>The baked poses of <paramref name="subMesh"/> under <paramref name="bones"/>; null when they cannot be baked.</summary>
    public Entry? Get(Mesh mesh, GpuMesh gpu, int subMesh, Texture2D bones)
    {
        var key = (mesh, bones, subMesh);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            _entries[key] = entry;
        }
        if (entry.Layouts != gpu.Layouts || entry.BonesVersion != bones.Version || !ReferenceEquals(entry.BonePixels, bones.FloatPixels))
        {
            Bake(entry, mesh, gpu, subMesh, bones);
        }
        return entry.Usable ? entry : null;
    }

    private static void Bake(Entry entry, Mesh mesh, GpuMesh gpu, int subMesh, Texture2D bones)
    {
        entry.Layouts = gpu.Layouts;
        entry.BonesVersion = bones.Version;
        entry.BonePixels = bones.FloatPixels;
        entry.Usable = false;
        var pixels = bones.FloatPixels;
        if (pixels is null || mesh.BoneWeights.Length != mesh.Vertices.Length || mesh.Vertices.Length == 0)
        {
            return;
        }
        var chunks = gpu.ChunksOf(subMesh);
        if (entry.ChunkBase.Length != chunks.Count)
        {
            entry.ChunkBase = new int[chunks.Count];
        }
        var total = 0;
        for (var c = 0; c < chunks.Count; c++)
        {
            entry.ChunkBase[c] = total;
            total += chunks[c].IndexCount > 0 ? chunks[c].VertexCount : 0;
        }
        var layout = VertexAnimationBake.LayoutFor(total, bones.Height);
        if (layout is null)
        {
            if (!entry.Warned)
            {
                entry.Warned = true;
                EngineLog.LogWarning("Crowd mesh " + mesh.Name + ": " + total + " vertices over " + bones.Height + " frames do not fit a posed-vertex texture; it blends bones");
            }
            return;
        }
        var order = new int[total];
        for (var c = 0; c < chunks.Count; c++)
        {
            if (chunks[c].IndexCount == 0)
            {
                continue;
            }
            for (var j = 0; j < chunks[c].VertexCount; j++)
            {
                order[entry.ChunkBase[c] + j] = chunks[c].MeshVertex(j);
            }
        }
        var l = layout.Value;
        var texels = new float[l.Width * l.Height * 4];
        VertexAnimationBake.Bake(mesh, order, pixels, bones.Width, bones.Height, l, texels);
        if (entry.Id != 0)
        {
            RL.Rlgl.UnloadTexture(entry.Id);
        }
        fixed (float* p = texels)
        {
            entry.Id = RL.Rlgl.LoadTexture(p, l.Width, l.Height, RL.PixelFormat.UncompressedR32G32B32A32, 1);
        }
        RL.Rlgl.TextureParameters(entry.Id, RL.Rlgl.TEXTURE_MIN_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
        RL.Rlgl.TextureParameters(entry.Id, RL.Rlgl.TEXTURE_MAG_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
        entry.Layout = l;
        entry.Usable = entry.Id != 0;
    }

    /// <summary>Frees the textures of destroyed meshes and bone textures; once per frame.</summary>
    public void DropDestroyed()
    {
        foreach (var (key, entry) in _entries)
        {
            if (key.Mesh.IsDestroyed || key.Bones.IsDestroyed)
            {
                if (entry.Id != 0)
                {
                    RL.Rlgl.UnloadTexture(entry.Id);
                }
                _dead.Add(key);
            }
        }
        foreach (var key in _dead)
        {
            _entries.Remove(key);
        }
        _dead.Clear();
    }
}
