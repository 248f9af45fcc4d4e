/*
 * Turns plain arrays into the buffer views and accessors that SharpGLTF meshes and skins need.
 * SkinnedPrimitive goes through Vertices once per attribute and through Indices for the triangles,
 * all within the model that owns the mesh. BindAtRest is a separate step for after the joints have
 * their final transforms, because it reads their world matrices at the moment of the call.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Generated;

/// <summary>Accessors over plain arrays, for models written in code.</summary>
public static class GltfBuffers
{
    public static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions, EncodingType encoding = EncodingType.FLOAT)
        where T : unmanaged
    {
        // The array's raw memory becomes the buffer, so the layout of T has to match the
        // dimensions and encoding passed in.
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var components = dimensions switch { DimensionType.SCALAR => 1, DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, _ => 4 };
        var size = encoding switch { EncodingType.UNSIGNED_BYTE or EncodingType.BYTE => 1, EncodingType.UNSIGNED_SHORT or EncodingType.SHORT => 2, _ => 4 };
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The count comes from the byte length, since one vertex may span several array elements:
        // 8 ushorts as VEC4 are 16 bytes / (4 * 2) = 2 vertices.
        accessor.SetVertexData(view, 0, bytes.Length / (components * size), new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, false));
        return accessor;
    }

    public static Accessor Indices(ModelRoot model, uint[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>Binds the joints with the inverses of their present world matrices as inverse bind matrices.</summary>
    public static void BindAtRest(Skin skin, SharpGLTF.Schema2.Node[] joints) =>
        skin.BindJoints(joints.Select(j => (j, Num.Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Num.Matrix4x4.Identity)).ToArray());

    /// <summary>A triangle primitive with positions, normals, four joints and weights per vertex and a material.</summary>
    public static MeshPrimitive SkinnedPrimitive(SharpGLTF.Schema2.Mesh mesh, Material material, Num.Vector3[] positions, Num.Vector3[] normals,
        ushort[] joints, Num.Vector4[] weights, uint[] indices)
    {
        var model = mesh.LogicalParent;
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
        // Joints come flat, four ushorts per vertex, so this array is four times as long as
        // positions.
        p.SetVertexAccessor("JOINTS_0", Vertices(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        p.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        p.SetIndexAccessor(Indices(model, indices));
        p.Material = material;
        return p;
    }
}
