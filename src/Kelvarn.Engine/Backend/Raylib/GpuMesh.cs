/*
 * Copies a mesh's vertex channels and triangles into GL buffers and keeps them in step with the
 * mesh. Sync is the way in: it compares versions, then either rewrites vertex ranges in place,
 * lays out one chunk with 32-bit indices through UploadWide, or lets UploadSubMesh cut each
 * sub-mesh into 16-bit chunks with FillChunk and Upload. These paths fill the per-thread scratch
 * arrays first and hand them to the GL through Buffer, Part and LoadElements. Drawing code then
 * reads ChunksOf and DrawnCount, so Sync has to come first. Sync and Release make GL calls and
 * need the context current on the calling thread.
 */
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// A mesh on the GPU: per sub-mesh, chunks of at most 65 535 vertices (the window library draws 16-bit indices),
/// each a vertex array with its own buffers. Dynamic meshes keep their buffers and grow them only when the data
/// outgrows them; a dynamic mesh of one sub-mesh is one chunk holding its vertices as they are, drawn with 32-bit
/// indices, so a rewritten vertex range is uploaded alone and no channel the mesh lacks (normals) is sent.
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// With at most 65 535 vertices the highest chunk index is 65 534, so the cast to ushort in
    /// Upload loses nothing.
    /// </summary>
    public const int MaxChunkVertices = 65535;

    /// <summary>
    /// One draw's worth of GL objects. An id of 0 means not created yet, and a chunk that is no
    /// longer needed stays in its list with IndexCount 0 so its buffers can be used again.
    /// </summary>
    internal sealed class Chunk
    {
        public uint Vao;
        /// <summary>
        /// Slots are 0 positions, 1 uv, 2 normals, 3 colours, 4 uv2, 5 bone indices, 6 bone
        /// weights, 7 tangents, 8 second colours. A slot is not always its attribute number: slot 4
        /// feeds attribute 5, slot 5 feeds 6, slot 6 feeds 7 and slot 7 feeds 4.
        /// </summary>
        public readonly uint[] Vbo = new uint[9];
        /// <summary>
        /// Allocated size of each slot's buffer in bytes, which can exceed what the last upload
        /// wrote.
        /// </summary>
        public readonly int[] Capacity = new int[9];
        public uint Ebo;
        /// <summary>
        /// In bytes, unlike IndexCount, so the same test works for 16-bit and 32-bit indices.
        /// </summary>
        public int IndexCapacity;
        public int IndexCount;

        /// <summary>The mesh's vertices in their own order with 32-bit indices.</summary>
        public bool Wide;

        /// <summary>Whether the chunk carries normals; one without reads the up vector.</summary>
        public bool HasNormals = true;

        public int VertexCount;

        /// <summary>The mesh vertex each of the chunk's vertices is, for the first <see cref="VertexCount"/> (a wide chunk keeps the mesh's order).</summary>
        public int[] Order = [];

        /// <summary>
        /// Valid for j below VertexCount only: Order is grown but not shrunk, so entries past that
        /// count are left from an earlier, larger upload.
        /// </summary>
        public int MeshVertex(int j) => Wide ? j : Order[j];

        /// <summary>Where the chunk's triangles start in its sub-mesh's indices.</summary>
        public int SourceStart;

        /// <summary>How many of the chunk's indices are drawn when the sub-mesh draws only its first <paramref name="drawn"/> (all when negative).</summary>
        public int DrawnCount(int drawn)
        {
            // With SourceStart 300, IndexCount 600 and drawn 500, the clamp gives 200 and dropping
            // the incomplete triangle gives 198. With drawn 250 the difference is negative and the
            // chunk draws nothing.
            if (drawn < 0)
            {
                return IndexCount;
            }
            var n = Math.Clamp(drawn - SourceStart, 0, IndexCount);
            return n - n % 3;
        }
    }

    private readonly List<List<Chunk>> _subMeshes = new();
    /// <summary>
    /// Mesh version at the last upload; -1 until there has been one.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// Held only to compare references, so assigning another array is noticed even when the version
    /// is equal. Writes inside the same array show through the version alone.
    /// </summary>
    private Vector3[]? _vertices;

    /// <summary>Counts the uploads that may have laid the chunks out anew; ranged rewrites keep it.</summary>
    public int Layouts { get; private set; }

    /// <summary>
    /// An index past the end gives an empty list shared by every GpuMesh, so callers must not add
    /// to the result. The list may hold chunks whose IndexCount is 0.
    /// </summary>
    public List<Chunk> ChunksOf(int subMesh) => subMesh < _subMeshes.Count ? _subMeshes[subMesh] : s_none;

    /// <summary>Goes up with every upload: what was derived from the chunks (their buffers, their data) is behind.</summary>
    public int Uploads { get; private set; }

    private static readonly List<Chunk> s_none = new();

    /// <summary>Uploads the mesh when it changed since the last upload: only the rewritten range when that is all.</summary>
    public void Sync(Mesh mesh)
    {
        // The count test also makes the first Sync, and one after Release, upload: the list is
        // empty then, while at least one sub-mesh is expected.
        if (_version == mesh.Version && ReferenceEquals(_vertices, mesh.Vertices) && _subMeshes.Count == Math.Max(1, mesh.SubMeshCount))
        {
            return;
        }
        // A ranged rewrite is enough only if the last full change is already on the GPU and the
        // wide chunk still has the mesh's vertex count. After an upload at version 7, a mesh with
        // FullVersion 5 and Version 9 takes this path, while FullVersion 8 forces a whole upload.
        var partial = mesh.FullVersion <= _version && ReferenceEquals(_vertices, mesh.Vertices) && _subMeshes.Count == 1
            && _subMeshes[0].Count >= 1 && _subMeshes[0][0].Wide && _subMeshes[0][0].VertexCount == mesh.Vertices.Length
            && WideLayout(mesh);
        Uploads++;
        // Both pending ranges are taken before the branch, also when a whole upload follows, since
        // that upload covers them.
        var ranged = mesh.TakeRange(out var from, out var to);
        var moved = mesh.TakePositions(out var movedFrom, out var movedTo);
        _version = mesh.Version;
        _vertices = mesh.Vertices;
        if (partial)
        {
            // The two ranges are independent: one rewrites every channel the chunk carries, the
            // other positions alone, and a single Sync can do both.
            if (ranged)
            {
                UploadRange(mesh, _subMeshes[0][0], from, to);
            }
            if (moved)
            {
                UploadPositions(mesh, _subMeshes[0][0], movedFrom, movedTo);
            }
            return;
        }
        Layouts++;
        var subs = Math.Max(1, mesh.SubMeshCount);
        // Lists are added but not removed here, so buffers of earlier sub-meshes stay available.
        while (_subMeshes.Count < subs)
        {
            _subMeshes.Add(new List<Chunk>());
        }
        if (WideLayout(mesh))
        {
            UploadWide(mesh, _subMeshes[0]);
            return;
        }
        for (var s = 0; s < subs; s++)
        {
            UploadSubMesh(mesh, mesh.GetIndices(s), _subMeshes[s], mesh.IsDynamic);
        }
        // Sub-meshes the mesh no longer has keep their GL objects but are set to draw nothing.
        for (var s = subs; s < _subMeshes.Count; s++)
        {
            foreach (var c in _subMeshes[s])
            {
                c.IndexCount = 0;
            }
        }
    }

    // What an upload fills before it hands the data to the GL, kept between uploads: dynamic meshes upload every frame.
    // Per thread, as each GL context has one.
    [ThreadStatic]
    private static Scratch? s_scratch;

    /// <summary>
    /// Buffers reused from one upload to the next. They may be longer than the current data and
    /// hold old values past it or in entries not written, so each fill must write every element it
    /// uploads.
    /// </summary>
    private sealed class Scratch
    {
        public readonly Dictionary<int, int> Map = new();
        public readonly List<int> Local = new();
        public readonly List<int> Order = new();
        public float[] Positions = [];
        public float[] Uvs = [];
        public float[] Normals = [];
        public float[] Tangents = [];
        public byte[] Colors = [];
        public byte[] Colors2 = [];
        public float[] Uv2 = [];
        public float[] BoneIds = [];
        public float[] BoneWeights = [];
        public ushort[] Indices = [];
        public uint[] WideIndices = [];
    }

    /// <summary><paramref name="buffer"/> with room for <paramref name="n"/>, grown (not cleared) when short.</summary>
    private static T[] Room<T>(ref T[] buffer, int n)
    {
        // Growth at least doubles, so a slowly growing mesh does not allocate each time: length
        // 100 with 120 needed gives 200, with 500 needed gives 500. The old contents are dropped,
        // so the caller must fill the buffer after this call.
        if (buffer.Length < n)
        {
            buffer = new T[Math.Max(n, buffer.Length * 2)];
        }
        return buffer;
    }

    /// <summary>
    /// Cuts the sub-mesh's indices into consecutive runs, one chunk each, reusing the chunks
    /// already in the list in order. FillChunk advances i, and the value before the call becomes
    /// the chunk's SourceStart.
    /// </summary>
    private static void UploadSubMesh(Mesh mesh, int[] indices, List<Chunk> chunks, bool dynamic)
    {
        var vertexCount = mesh.Vertices.Length;
        var scratch = s_scratch ??= new Scratch();
        var map = scratch.Map;
        var local = scratch.Local;
        var order = scratch.Order;
        var chunkIndex = 0;
        var i = 0;
        // The second condition lets an empty index list through once, so the sub-mesh still gets a
        // chunk, with no indices.
        while (i < indices.Length || (chunkIndex == 0 && indices.Length == 0))
        {
            var start = i;
            FillChunk(indices, ref i, vertexCount, map, order, local, MaxChunkVertices);
            if (chunkIndex >= chunks.Count)
            {
                chunks.Add(new Chunk());
            }
            chunks[chunkIndex].SourceStart = start;
            Upload(mesh, chunks[chunkIndex], order, local, dynamic);
            chunkIndex++;
            // One or two trailing indices make no triangle and FillChunk does not step over them.
            // With 7 indices i stops at 6, and without this break the loop would not end.
            if (indices.Length == 0 || i + 2 >= indices.Length)
            {
                break;
            }
        }
        // Chunks left from a longer index list would otherwise go on drawing their old triangles.
        for (var c = chunkIndex; c < chunks.Count; c++)
        {
            chunks[c].IndexCount = 0;
        }
    }

    /// <summary>
    /// Takes whole triangles from <paramref name="i"/> on while their vertices fit in <paramref name="maxVertices"/>:
    /// <paramref name="order"/> gets the mesh vertices the chunk uses, <paramref name="local"/> the chunk's indices
    /// into them. Out-of-range indices point at vertex 0.
    /// </summary>
    internal static void FillChunk(int[] indices, ref int i, int vertexCount, Dictionary<int, int> map, List<int> order, List<int> local, int maxVertices)
    {
        // The collections are the caller's and reused, so they must start empty: map turns a mesh
        // vertex into its chunk index, and order is the reverse.
        map.Clear();
        local.Clear();
        order.Clear();
        for (; i + 2 < indices.Length; i += 3)
        {
            // Counts what the triangle would add before anything is stored, so a triangle is never
            // split between chunks. A new vertex used twice in one triangle counts twice, which
            // can only close the chunk slightly early.
            var newOnes = 0;
            for (var k = 0; k < 3; k++)
            {
                // The casts to uint turn negative indices into large values, so one comparison
                // catches both ends of the range.
                var v = (uint)indices[i + k] < (uint)vertexCount ? indices[i + k] : 0;
                if (!map.ContainsKey(v))
                {
                    newOnes++;
                }
            }
            // At 65 533 vertices, a triangle with two new ones still fits (65 535), but one with
            // three does not. It is left for the next chunk because i has not moved past it.
            if (order.Count + newOnes > maxVertices)
            {
                break;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = (uint)indices[i + k] < (uint)vertexCount ? indices[i + k] : 0;
                if (!map.TryGetValue(v, out var n))
                {
                    n = order.Count;
                    map[v] = n;
                    order.Add(v);
                }
                local.Add(n);
            }
        }
    }

    // Dynamic meshes of one sub-mesh, when the GL can draw 32-bit indices.
    private static bool WideLayout(Mesh mesh) => mesh.IsDynamic && mesh.SubMeshCount <= 1 && GlNative.HasWideDraws;

    /// <summary>
    /// Lays the whole mesh out as a single chunk in the mesh's own vertex order. That order is what
    /// later lets UploadRange and UploadPositions turn a vertex number straight into a byte offset.
    /// </summary>
    private static void UploadWide(Mesh mesh, List<Chunk> chunks)
    {
        if (chunks.Count == 0)
        {
            chunks.Add(new Chunk());
        }
        for (var c = 1; c < chunks.Count; c++)
        {
            chunks[c].IndexCount = 0;
        }
        var chunk = chunks[0];
        if (!chunk.Wide)
        {
            // A chunk laid out for 16-bit draws starts over.
            Free(chunk);
            chunks[0] = chunk = new Chunk();
        }
        chunk.Wide = true;
        chunk.SourceStart = 0;
        var n = mesh.Vertices.Length;
        chunk.VertexCount = n;
        // Normals count only when there is one per vertex. The choice is kept on the chunk, so
        // ranged rewrites follow the layout of the last whole upload.
        chunk.HasNormals = mesh.Normals.Length == n;
        if (chunk.Vao == 0)
        {
            chunk.Vao = RL.Rlgl.LoadVertexArray();
        }
        // The vertex array records the attribute setup and the index buffer binding made while it
        // is bound, so it must be bound before any buffer is touched.
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        Channels(mesh, chunk, 0, n, whole: true);
        var source = mesh.GetIndices(0);
        var scratch = s_scratch ??= new Scratch();
        // Leaves out trailing indices that do not make a whole triangle.
        var count = source.Length - source.Length % 3;
        var indices = Room(ref scratch.WideIndices, Math.Max(1, count));
        // With no triangles one index is still uploaded, to avoid an empty buffer, and this gives
        // it a defined value. IndexCount stays 0, so it is not drawn.
        indices[0] = 0;
        for (var k = 0; k < count; k++)
        {
            // Out-of-range indices point at vertex 0.
            indices[k] = (uint)source[k] < (uint)n ? (uint)source[k] : 0u;
        }
        fixed (uint* pi = indices)
        {
            var bytes = Math.Max(1, count) * 4;
            if (chunk.Ebo != 0 && bytes <= chunk.IndexCapacity)
            {
                RL.Rlgl.EnableVertexBufferElement(chunk.Ebo);
                RL.Rlgl.UpdateVertexBufferElements(chunk.Ebo, pi, bytes, 0);
            }
            else
            {
                if (chunk.Ebo != 0)
                {
                    RL.Rlgl.UnloadVertexBuffer(chunk.Ebo);
                }
                // Doubling spares a mesh that grows a little each frame from a new buffer each
                // time: 1 500 bytes needed over a capacity of 1 200 gives 2 400.
                var capacity = Math.Max(bytes, chunk.IndexCapacity * 2);
                chunk.Ebo = LoadElements(pi, bytes, capacity, true);
                chunk.IndexCapacity = capacity;
            }
        }
        // Bad indices were pointed at vertex 0, which does not exist in a mesh without vertices,
        // so nothing may be drawn then.
        chunk.IndexCount = n == 0 ? 0 : count;
        RL.Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Rewrites vertices from (included) to to (excluded) in every channel the chunk carries;
    /// indices and attribute setup stay as they are.
    /// </summary>
    private static void UploadRange(Mesh mesh, Chunk chunk, int from, int to)
    {
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        Channels(mesh, chunk, from, to - from, whole: false);
        RL.Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// For changes to positions only: just slot 0 is written. From 10 to 14 that is 4 vertices, 48
    /// bytes at offset 120.
    /// </summary>
    private static void UploadPositions(Mesh mesh, Chunk chunk, int from, int to)
    {
        var n = to - from;
        var scratch = s_scratch ??= new Scratch();
        var positions = Room(ref scratch.Positions, Math.Max(1, n * 3));
        for (var k = 0; k < n; k++)
        {
            var p = mesh.Vertices[from + k];
            positions[k * 3] = p.x;
            positions[k * 3 + 1] = p.y;
            positions[k * 3 + 2] = p.z;
        }
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        fixed (float* pp = positions)
        {
            Part(chunk, 0, pp, n * 3 * 4, from * 3 * 4, 0, 3, RL.Rlgl.FLOAT, false, whole: false);
        }
        RL.Rlgl.DisableVertexArray();
    }

    // Writes vertices [first, first + n) of every channel the chunk carries, at their own place in its buffers.
    private static void Channels(Mesh mesh, Chunk chunk, int first, int n, bool whole)
    {
        var scratch = s_scratch ??= new Scratch();
        var positions = Room(ref scratch.Positions, Math.Max(1, n * 3));
        var uvs = Room(ref scratch.Uvs, Math.Max(1, n * 2));
        var colors = Room(ref scratch.Colors, Math.Max(1, n * 4));
        var uv2 = Room(ref scratch.Uv2, Math.Max(1, n * 2));
        var normals = chunk.HasNormals ? Room(ref scratch.Normals, Math.Max(1, n * 3)) : [];
        // Tangents only where the mesh has them (outlined UI text hands its glyph rectangles over in them).
        var hasTangents = mesh.Tangents.Length == mesh.Vertices.Length && mesh.Vertices.Length > 0;
        // Optional channels are judged by the mesh's arrays at this moment. In a ranged write,
        // Part skips a channel that got no buffer at the last whole upload.
        var tangents = hasTangents ? Room(ref scratch.Tangents, Math.Max(1, n * 4)) : [];
        var skinned = mesh.BoneWeights.Length == mesh.Vertices.Length && mesh.Vertices.Length > 0;
        var boneIds = skinned ? Room(ref scratch.BoneIds, Math.Max(1, n * 4)) : [];
        var boneWeights = skinned ? Room(ref scratch.BoneWeights, Math.Max(1, n * 4)) : [];
        var hasColors2 = mesh.Colors2.Length == mesh.Vertices.Length && mesh.Vertices.Length > 0;
        var colors2 = hasColors2 ? Room(ref scratch.Colors2, Math.Max(1, n * 4)) : [];
        for (var k = 0; k < n; k++)
        {
            var v = first + k;
            if (hasColors2)
            {
                var c2 = mesh.Colors2[v];
                colors2[k * 4] = c2.r;
                colors2[k * 4 + 1] = c2.g;
                colors2[k * 4 + 2] = c2.b;
                colors2[k * 4 + 3] = c2.a;
            }
            var p = mesh.Vertices[v];
            positions[k * 3] = p.x;
            positions[k * 3 + 1] = p.y;
            positions[k * 3 + 2] = p.z;
            // Missing coordinates become zero and missing colours opaque white, so short or empty
            // arrays are allowed for these channels.
            var uv = v < mesh.Uv.Length ? mesh.Uv[v] : default;
            uvs[k * 2] = uv.x;
            uvs[k * 2 + 1] = uv.y;
            var c = v < mesh.Colors.Length ? mesh.Colors[v] : new Color32(255, 255, 255, 255);
            colors[k * 4] = c.r;
            colors[k * 4 + 1] = c.g;
            colors[k * 4 + 2] = c.b;
            colors[k * 4 + 3] = c.a;
            var u2 = v < mesh.Uv2.Length ? mesh.Uv2[v] : default;
            uv2[k * 2] = u2.x;
            uv2[k * 2 + 1] = u2.y;
            if (chunk.HasNormals)
            {
                var nn = mesh.Normals[v];
                normals[k * 3] = nn.x;
                normals[k * 3 + 1] = nn.y;
                normals[k * 3 + 2] = nn.z;
            }
            if (hasTangents)
            {
                var t = mesh.Tangents[v];
                tangents[k * 4] = t.x;
                tangents[k * 4 + 1] = t.y;
                tangents[k * 4 + 2] = t.z;
                tangents[k * 4 + 3] = t.w;
            }
            if (skinned)
            {
                var w = mesh.BoneWeights[v];
                boneIds[k * 4] = w.boneIndex0;
                boneIds[k * 4 + 1] = w.boneIndex1;
                boneIds[k * 4 + 2] = w.boneIndex2;
                boneIds[k * 4 + 3] = w.boneIndex3;
                boneWeights[k * 4] = w.weight0;
                boneWeights[k * 4 + 1] = w.weight1;
                boneWeights[k * 4 + 2] = w.weight2;
                boneWeights[k * 4 + 3] = w.weight3;
            }
        }
        if (hasTangents)
        {
            fixed (float* pt = tangents)
            {
                Part(chunk, 7, pt, n * 4 * 4, first * 4 * 4, 4, 4, RL.Rlgl.FLOAT, false, whole);
            }
        }
        else if (whole)
        {
            // An earlier upload may have left this attribute reading a buffer that no longer
            // matches the mesh; switched off, it reads the constant value instead.
            RL.Rlgl.DisableVertexAttribute(4);
        }
        if (hasColors2)
        {
            fixed (byte* pc2 = colors2)
            {
                Part(chunk, 8, pc2, n * 4, first * 4, 8, 4, RL.Rlgl.UNSIGNED_BYTE, true, whole);
            }
        }
        else if (whole)
        {
            RL.Rlgl.DisableVertexAttribute(8);
        }
        fixed (float* pp = positions)
        {
            Part(chunk, 0, pp, n * 3 * 4, first * 3 * 4, 0, 3, RL.Rlgl.FLOAT, false, whole);
        }
        fixed (float* pu = uvs)
        {
            Part(chunk, 1, pu, n * 2 * 4, first * 2 * 4, 1, 2, RL.Rlgl.FLOAT, false, whole);
        }
        if (chunk.HasNormals)
        {
            fixed (float* pn = normals)
            {
                Part(chunk, 2, pn, n * 3 * 4, first * 3 * 4, 2, 3, RL.Rlgl.FLOAT, false, whole);
            }
        }
        else if (whole)
        {
            RL.Rlgl.DisableVertexAttribute(2);
        }
        fixed (byte* pc = colors)
        {
            Part(chunk, 3, pc, n * 4, first * 4, 3, 4, RL.Rlgl.UNSIGNED_BYTE, true, whole);
        }
        fixed (float* p2 = uv2)
        {
            Part(chunk, 4, p2, n * 2 * 4, first * 2 * 4, 5, 2, RL.Rlgl.FLOAT, false, whole);
        }
        if (skinned)
        {
            fixed (float* pb = boneIds)
            {
                Part(chunk, 5, pb, n * 4 * 4, first * 4 * 4, 6, 4, RL.Rlgl.FLOAT, false, whole);
            }
            fixed (float* pw = boneWeights)
            {
                Part(chunk, 6, pw, n * 4 * 4, first * 4 * 4, 7, 4, RL.Rlgl.FLOAT, false, whole);
            }
        }
    }

    // A whole upload goes through the growing buffer; a part is written into the buffer at its offset.
    private static void Part(Chunk chunk, int slot, void* data, int bytes, int offset, uint attribute, int components, int type, bool normalized, bool whole)
    {
        if (whole)
        {
            Buffer(chunk, slot, data, bytes, attribute, components, type, normalized, dynamic: true);
            return;
        }
        // Nothing to write, or the last whole upload made no buffer for this channel.
        if (bytes <= 0 || chunk.Vbo[slot] == 0)
        {
            return;
        }
        // The attribute setup from the whole upload still holds, since the buffer is the same and
        // only bytes inside it change.
        RL.Rlgl.EnableVertexBuffer(chunk.Vbo[slot]);
        RL.Rlgl.UpdateVertexBuffer(chunk.Vbo[slot], data, bytes, offset);
    }

    /// <summary>
    /// Skips ids of 0, so a chunk that was never uploaded can be passed. The ids are not reset, so
    /// the caller must drop the chunk afterwards.
    /// </summary>
    private static void Free(Chunk c)
    {
        foreach (var vbo in c.Vbo)
        {
            if (vbo != 0)
            {
                RL.Rlgl.UnloadVertexBuffer(vbo);
            }
        }
        if (c.Ebo != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(c.Ebo);
        }
        if (c.Vao != 0)
        {
            RL.Rlgl.UnloadVertexArray(c.Vao);
        }
    }

    /// <summary>
    /// Fills one 16-bit chunk: k runs over the chunk's vertices and order[k] names the mesh vertex
    /// each is copied from. A mesh vertex used by two chunks is therefore stored in both.
    /// </summary>
    private static void Upload(Mesh mesh, Chunk chunk, List<int> order, List<int> local, bool dynamic)
    {
        chunk.Wide = false;
        chunk.HasNormals = true;
        var n = order.Count;
        chunk.VertexCount = n;
        if (chunk.Order.Length < n)
        {
            chunk.Order = new int[n];
        }
        // A copy is needed because order is the scratch list, which FillChunk clears for the next
        // chunk.
        order.CopyTo(chunk.Order);
        // Not null here: UploadSubMesh creates the scratch on this thread before it calls.
        var scratch = s_scratch!;
        var positions = Room(ref scratch.Positions, n * 3);
        var uvs = Room(ref scratch.Uvs, n * 2);
        var normals = Room(ref scratch.Normals, n * 3);
        var colors = Room(ref scratch.Colors, n * 4);
        var uv2 = Room(ref scratch.Uv2, n * 2);
        // Skinned meshes carry four bone indices and weights per vertex (attributes 6 and 7).
        var skinned = mesh.BoneWeights.Length == mesh.Vertices.Length && n > 0;
        var boneIds = skinned ? Room(ref scratch.BoneIds, n * 4) : [];
        var boneWeights = skinned ? Room(ref scratch.BoneWeights, n * 4) : [];
        var hasColors2 = mesh.Colors2.Length == mesh.Vertices.Length && n > 0;
        var colors2 = hasColors2 ? Room(ref scratch.Colors2, n * 4) : [];
        var hasTangents = mesh.Tangents.Length == mesh.Vertices.Length && n > 0;
        var tangents = hasTangents ? Room(ref scratch.Tangents, n * 4) : [];
        for (var k = 0; k < n; k++)
        {
            var v = order[k];
            if (hasTangents)
            {
                var t = mesh.Tangents[v];
                tangents[k * 4] = t.x;
                tangents[k * 4 + 1] = t.y;
                tangents[k * 4 + 2] = t.z;
                tangents[k * 4 + 3] = t.w;
            }
            if (hasColors2)
            {
                var c2 = mesh.Colors2[v];
                colors2[k * 4] = c2.r;
                colors2[k * 4 + 1] = c2.g;
                colors2[k * 4 + 2] = c2.b;
                colors2[k * 4 + 3] = c2.a;
            }
            var p = mesh.Vertices[v];
            positions[k * 3] = p.x;
            positions[k * 3 + 1] = p.y;
            positions[k * 3 + 2] = p.z;
            if (v < mesh.Uv.Length)
            {
                uvs[k * 2] = mesh.Uv[v].x;
                uvs[k * 2 + 1] = mesh.Uv[v].y;
            }
            else
            {
                // The zeros must be written, as the reused array may still hold another mesh's
                // coordinates.
                uvs[k * 2] = uvs[k * 2 + 1] = 0f;
            }
            var nn = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.Up;
            normals[k * 3] = nn.x;
            normals[k * 3 + 1] = nn.y;
            normals[k * 3 + 2] = nn.z;
            var c = v < mesh.Colors.Length ? mesh.Colors[v] : new Color32(255, 255, 255, 255);
            colors[k * 4] = c.r;
            colors[k * 4 + 1] = c.g;
            colors[k * 4 + 2] = c.b;
            colors[k * 4 + 3] = c.a;
            if (v < mesh.Uv2.Length)
            {
                uv2[k * 2] = mesh.Uv2[v].x;
                uv2[k * 2 + 1] = mesh.Uv2[v].y;
            }
            else
            {
                uv2[k * 2] = uv2[k * 2 + 1] = 0f;
            }
            if (skinned)
            {
                var w = mesh.BoneWeights[v];
                boneIds[k * 4] = w.boneIndex0;
                boneIds[k * 4 + 1] = w.boneIndex1;
                boneIds[k * 4 + 2] = w.boneIndex2;
                boneIds[k * 4 + 3] = w.boneIndex3;
                boneWeights[k * 4] = w.weight0;
                boneWeights[k * 4 + 1] = w.weight1;
                boneWeights[k * 4 + 2] = w.weight2;
                boneWeights[k * 4 + 3] = w.weight3;
            }
        }
        // At least one index is uploaded, so the buffer is not empty; IndexCount below keeps the
        // true number.
        var indexCount = Math.Max(1, local.Count);
        var indices = Room(ref scratch.Indices, indexCount);
        indices[0] = 0;
        for (var k = 0; k < local.Count; k++)
        {
            indices[k] = (ushort)local[k];
        }
        if (chunk.Vao == 0)
        {
            chunk.Vao = RL.Rlgl.LoadVertexArray();
        }
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        fixed (float* pp = positions)
        {
            Buffer(chunk, 0, pp, n * 3 * 4, 0, 3, RL.Rlgl.FLOAT, false, dynamic);
        }
        fixed (float* pu = uvs)
        {
            Buffer(chunk, 1, pu, n * 2 * 4, 1, 2, RL.Rlgl.FLOAT, false, dynamic);
        }
        fixed (float* pn = normals)
        {
            Buffer(chunk, 2, pn, n * 3 * 4, 2, 3, RL.Rlgl.FLOAT, false, dynamic);
        }
        fixed (byte* pc = colors)
        {
            Buffer(chunk, 3, pc, n * 4, 3, 4, RL.Rlgl.UNSIGNED_BYTE, true, dynamic);
        }
        fixed (float* p2 = uv2)
        {
            Buffer(chunk, 4, p2, n * 2 * 4, 5, 2, RL.Rlgl.FLOAT, false, dynamic);
        }
        if (hasColors2)
        {
            fixed (byte* pc2 = colors2)
            {
                Buffer(chunk, 8, pc2, n * 4, 8, 4, RL.Rlgl.UNSIGNED_BYTE, true, dynamic);
            }
        }
        if (hasTangents)
        {
            fixed (float* pt = tangents)
            {
                Buffer(chunk, 7, pt, n * 4 * 4, 4, 4, RL.Rlgl.FLOAT, false, dynamic);
            }
        }
        if (skinned)
        {
            fixed (float* pb = boneIds)
            {
                Buffer(chunk, 5, pb, n * 4 * 4, 6, 4, RL.Rlgl.FLOAT, false, dynamic);
            }
            fixed (float* pw = boneWeights)
            {
                Buffer(chunk, 6, pw, n * 4 * 4, 7, 4, RL.Rlgl.FLOAT, false, dynamic);
            }
        }
        fixed (ushort* pi = indices)
        {
            var bytes = indexCount * 2;
            if (chunk.Ebo != 0 && bytes <= chunk.IndexCapacity)
            {
                RL.Rlgl.EnableVertexBufferElement(chunk.Ebo);
                RL.Rlgl.UpdateVertexBufferElements(chunk.Ebo, pi, bytes, 0);
            }
            else
            {
                if (chunk.Ebo != 0)
                {
                    RL.Rlgl.UnloadVertexBuffer(chunk.Ebo);
                }
                // Dynamic meshes get room to grow, others exactly what they need.
                var capacity = dynamic ? Math.Max(bytes, chunk.IndexCapacity * 2) : bytes;
                chunk.Ebo = LoadElements(pi, bytes, capacity, dynamic);
                chunk.IndexCapacity = capacity;
            }
        }
        chunk.IndexCount = local.Count;
        RL.Rlgl.DisableVertexArray();
    }

    // An index buffer of capacity bytes holding the first ones, made without a copy of the whole capacity on our heap.
    private static uint LoadElements(void* data, int bytes, int capacity, bool dynamic)
    {
        // An exact fit is handed over in one call. Otherwise the data is shorter than the
        // capacity, and passing its pointer with the full size would read past its end.
        if (capacity == bytes)
        {
            return RL.Rlgl.LoadVertexBufferElement(data, capacity, dynamic);
        }
        var ebo = RL.Rlgl.LoadVertexBufferElement(null, capacity, dynamic);
        RL.Rlgl.UpdateVertexBufferElements(ebo, data, bytes, 0);
        return ebo;
    }

    /// <summary>
    /// Writes a whole channel, reusing the slot's buffer when the data fits and replacing it when
    /// not, then points the attribute at it. The chunk's vertex array must be bound.
    /// </summary>
    private static void Buffer(Chunk chunk, int slot, void* data, int bytes, uint attribute, int components, int type, bool normalized, bool dynamic)
    {
        if (chunk.Vbo[slot] != 0 && bytes <= chunk.Capacity[slot])
        {
            RL.Rlgl.EnableVertexBuffer(chunk.Vbo[slot]);
            RL.Rlgl.UpdateVertexBuffer(chunk.Vbo[slot], data, bytes, 0);
        }
        else
        {
            if (chunk.Vbo[slot] != 0)
            {
                RL.Rlgl.UnloadVertexBuffer(chunk.Vbo[slot]);
            }
            // For 132 bytes over a capacity of 120, a dynamic chunk gets 240 and a static one 132.
            // The minimum of 4 keeps a channel without vertices from asking for an empty buffer.
            var capacity = Math.Max(4, dynamic ? Math.Max(bytes, chunk.Capacity[slot] * 2) : bytes);
            if (capacity == bytes)
            {
                chunk.Vbo[slot] = RL.Rlgl.LoadVertexBuffer(data, capacity, dynamic);
            }
            else
            {
                // The GL makes the room; the data goes into its start. No copy of the whole capacity on our heap.
                chunk.Vbo[slot] = RL.Rlgl.LoadVertexBuffer(null, capacity, dynamic);
                if (bytes > 0)
                {
                    RL.Rlgl.UpdateVertexBuffer(chunk.Vbo[slot], data, bytes, 0);
                }
            }
            chunk.Capacity[slot] = capacity;
        }
        // The attribute takes the vertex buffer bound at this moment, so this has to follow the
        // update or load above. Stride 0 means the values are tightly packed.
        RL.Rlgl.SetVertexAttribute(attribute, components, type, normalized, 0, 0);
        RL.Rlgl.EnableVertexAttribute(attribute);
    }

    /// <summary>
    /// Frees the GL objects of every chunk, including those set to draw nothing. Emptying the list
    /// also makes the count test in Sync fail, so a later Sync builds everything anew.
    /// </summary>
    public void Release()
    {
        foreach (var sub in _subMeshes)
        {
            foreach (var c in sub)
            {
                Free(c);
            }
        }
        _subMeshes.Clear();
    }
}
