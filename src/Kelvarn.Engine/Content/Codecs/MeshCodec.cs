/*
 * Packs a mesh into one payload: vertices, optional per-vertex channels, bind poses, index lists
 * and bounds. The vertex count is stored once and each optional channel has just a flag in front,
 * so Channel insists on matching lengths and Read reuses the count. On the way back, Checked tests
 * that an optional channel fits in the remaining bytes, and Fill then allocates and fills the
 * array.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Stores a mesh's channels, bind poses and sub-meshes; every channel is either empty or one value per vertex.</summary>
public static class MeshCodec
{
    public static byte[] Write(Mesh m)
    {
        var w = new PayloadWriter();
        var n = m.VertexCount;
        w.Count(n);
        foreach (var v in m.Vertices)
        {
            w.Vector3(v);
        }
        Channel(w, m.Normals, n, w.Vector3);
        Channel(w, m.Tangents, n, w.Vector4);
        Channel(w, m.Uv, n, w.Vector2);
        Channel(w, m.Uv2, n, w.Vector2);
        Channel(w, m.Colors, n, c =>
        {
            w.Byte(c.r);
            w.Byte(c.g);
            w.Byte(c.b);
            w.Byte(c.a);
        });
        Channel(w, m.BoneWeights, n, b =>
        {
            w.Float(b.weight0);
            w.Float(b.weight1);
            w.Float(b.weight2);
            w.Float(b.weight3);
            w.Int(b.boneIndex0);
            w.Int(b.boneIndex1);
            w.Int(b.boneIndex2);
            w.Int(b.boneIndex3);
        });
        w.Count(m.BindPoses.Length);
        foreach (var p in m.BindPoses)
        {
            w.Matrix(p);
        }
        w.Count(m.SubMeshCount);
        for (var s = 0; s < m.SubMeshCount; s++)
        {
            var indices = m.GetIndices(s);
            w.Count(indices.Length);
            foreach (var i in indices)
            {
                w.Int(i);
            }
        }
        w.Vector3(m.Bounds.center);
        w.Vector3(m.Bounds.Size);
        return w.ToArray();
    }

    /// <summary>
    /// An empty channel becomes a single false flag. A partly filled one is refused, because Read
    /// would take vertexCount values and run into the data after it.
    /// </summary>
    private static void Channel<T>(PayloadWriter w, T[] values, int vertexCount, Action<T> write)
    {
        if (values.Length != 0 && values.Length != vertexCount)
        {
            throw new ArgumentException("a mesh channel has " + values.Length + " values for " + vertexCount + " vertices");
        }
        w.Bool(values.Length != 0);
        foreach (var v in values)
        {
            write(v);
        }
    }

    public static Mesh Read(PayloadReader r, string name)
    {
        var m = new Mesh(name);
        var n = r.Count(12);
        m.Vertices = Fill(n, r.Vector3);
        m.Normals = r.Bool() ? Fill(Checked(r, n, 12), r.Vector3) : [];
        m.Tangents = r.Bool() ? Fill(Checked(r, n, 16), r.Vector4) : [];
        m.Uv = r.Bool() ? Fill(Checked(r, n, 8), r.Vector2) : [];
        m.Uv2 = r.Bool() ? Fill(Checked(r, n, 8), r.Vector2) : [];
        // The four Byte calls run from left to right, giving r, g, b and a as Write stored them.
        m.Colors = r.Bool() ? Fill(Checked(r, n, 4), () => new Color32(r.Byte(), r.Byte(), r.Byte(), r.Byte())) : [];
        m.BoneWeights = r.Bool()
            ? Fill(Checked(r, n, 32), () => new BoneWeight
            {
                weight0 = r.Float(), weight1 = r.Float(), weight2 = r.Float(), weight3 = r.Float(),
                boneIndex0 = r.Int(), boneIndex1 = r.Int(), boneIndex2 = r.Int(), boneIndex3 = r.Int(),
            })
            : [];
        m.BindPoses = Fill(r.Count(64), r.Matrix);
        var subMeshes = r.Count(4);
        for (var s = 0; s < subMeshes; s++)
        {
            var indices = Fill(r.Count(4), r.Int);
            foreach (var i in indices)
            {
                // One unsigned comparison covers both ends: -1 becomes 4294967295 and fails like
                // an index that is too large. With no vertices, any index is refused.
                if ((uint)i >= (uint)n)
                {
                    throw new BundleFormatException("index " + i + " beyond " + n + " vertices");
                }
            }
            m.SetIndices(indices, s);
        }
        m.Bounds = new Bounds(r.Vector3(), r.Vector3());
        r.End();
        return m;
    }

    /// <summary>
    /// The product is computed as long because an int would overflow: 100,000,000 values of 32
    /// bytes make 3,200,000,000. This must run before Fill, which allocates the whole array before
    /// reading anything.
    /// </summary>
    private static int Checked(PayloadReader r, int count, int size) =>
        (long)count * size <= r.Remaining ? count : throw new BundleFormatException("mesh channel beyond the payload");

    /// <summary>
    /// Calls read once per element in index order, so delegates that advance the same reader stay
    /// in step; a count of 0 gives an empty array.
    /// </summary>
    private static T[] Fill<T>(int count, Func<T> read)
    {
        var values = new T[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = read();
        }
        return values;
    }
}
