using System.Runtime.InteropServices;
using SN = System.Numerics;

namespace Kelvarn.Engine;

/// <summary>
/// A skinned mesh's vertices posed in world space by one set of skin matrices, computed as the skinned vertex
/// stage computed them: per vertex the weighted sum of its four bones' matrices, the point taken through it with
/// its w kept (the draw's divide then places a vertex whose weights do not add up to one as before) and the normal
/// through its 3x3 part, left for the draw to normalise. Posed again only when the matrices or the mesh change,
/// so the passes of a frame (screen, reflection, depth, shadow casters) and frames in which the skeleton stands
/// still share one posing.
/// </summary>
internal sealed class SkinPose
{
    private Matrix4x4[] _skin = [];
    private Mesh? _mesh;
    private int _version;
    private Vector3[]? _vertices;
    private Vector3[]? _normals;
    private BoneWeight[]? _weights;
    private int _serial;

    /// <summary>World positions, w included, in the mesh's vertex order.</summary>
    public SN.Vector4[] Positions { get; private set; } = [];

    /// <summary>Normals through the skin's 3x3 part, not normalised, in the mesh's vertex order.</summary>
    public SN.Vector3[] Normals { get; private set; } = [];

    /// <summary>Times the vertices were posed; what the GPU copies compare to know they are behind.</summary>
    public int Posings { get; private set; }

    /// <summary>
    /// Poses <paramref name="mesh"/> by <paramref name="skin"/> unless it stands posed so already. Within one
    /// camera's drawing (<paramref name="poseSerial"/> not 0) the matrices are compared only at its first draw.
    /// </summary>
    public void Update(Mesh mesh, Matrix4x4[] skin, int poseSerial)
    {
        var same = ReferenceEquals(mesh, _mesh) && mesh.Version == _version && ReferenceEquals(mesh.Vertices, _vertices)
            && ReferenceEquals(mesh.Normals, _normals) && ReferenceEquals(mesh.BoneWeights, _weights);
        if (same && poseSerial != 0 && poseSerial == _serial)
        {
            return;
        }
        _serial = poseSerial;
        if (same && MemoryMarshal.AsBytes(skin.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_skin.AsSpan())))
        {
            return;
        }
        if (_skin.Length != skin.Length)
        {
            _skin = new Matrix4x4[skin.Length];
        }
        skin.AsSpan().CopyTo(_skin);
        _mesh = mesh;
        _version = mesh.Version;
        _vertices = mesh.Vertices;
        _normals = mesh.Normals;
        _weights = mesh.BoneWeights;
        var n = mesh.Vertices.Length;
        if (Positions.Length != n)
        {
            Positions = new SN.Vector4[n];
            Normals = new SN.Vector3[n];
        }
        Pose(_skin, mesh.Vertices, mesh.Normals, mesh.BoneWeights, Positions, Normals);
        Posings++;
    }

    /// <summary>
    /// Poses every vertex that has a bone weight. A bone index outside the matrices adds nothing, as a bone of
    /// weight 0 adds nothing; a vertex past the normals takes the up vector, as its GPU copy does.
    /// </summary>
    public static void Pose(ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        Span<SN.Vector4> positions, Span<SN.Vector3> outNormals)
    {
        // A matrix is its four columns in memory.
        var columns = MemoryMarshal.Cast<Matrix4x4, SN.Vector4>(skin);
        var bones = skin.Length;
        var n = Math.Min(vertices.Length, weights.Length);
        for (var v = 0; v < n; v++)
        {
            ref readonly var w = ref weights[v];
            SN.Vector4 c0 = default, c1 = default, c2 = default, c3 = default;
            Add(columns, bones, w.boneIndex0, w.weight0, ref c0, ref c1, ref c2, ref c3);
            Add(columns, bones, w.boneIndex1, w.weight1, ref c0, ref c1, ref c2, ref c3);
            Add(columns, bones, w.boneIndex2, w.weight2, ref c0, ref c1, ref c2, ref c3);
            Add(columns, bones, w.boneIndex3, w.weight3, ref c0, ref c1, ref c2, ref c3);
            var p = vertices[v];
            positions[v] = c0 * p.x + c1 * p.y + c2 * p.z + c3;
            var nn = v < normals.Length ? normals[v] : Vector3.Up;
            var t = c0 * nn.x + c1 * nn.y + c2 * nn.z;
            outNormals[v] = new SN.Vector3(t.X, t.Y, t.Z);
        }
    }

    private static void Add(ReadOnlySpan<SN.Vector4> columns, int bones, int index, float weight, ref SN.Vector4 c0, ref SN.Vector4 c1, ref SN.Vector4 c2, ref SN.Vector4 c3)
    {
        if (weight == 0f || (uint)index >= (uint)bones)
        {
            return;
        }
        var at = index * 4;
        c0 += columns[at] * weight;
        c1 += columns[at + 1] * weight;
        c2 += columns[at + 2] * weight;
        c3 += columns[at + 3] * weight;
    }
}
