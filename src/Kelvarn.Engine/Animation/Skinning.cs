using System.Runtime.InteropServices;
using SN = System.Numerics;

namespace Kelvarn.Engine;

/// <summary>Skin matrices of a skeleton and CPU skinning of a mesh with them.</summary>
public static class Skinning
{
    /// <summary>Bone world matrix times its bind pose, for each bone; a missing bone or bind pose gives identity.</summary>
    public static void ComputeSkinMatrices(Transform?[] bones, Matrix4x4[] bindPoses, Matrix4x4[] into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            if (EngineObject.IsAlive(bone) && i < bindPoses.Length)
            {
                Multiply(bone!.LocalToWorldMatrix, in bindPoses[i], out into[i]);
            }
            else
            {
                into[i] = Matrix4x4.Identity;
            }
        }
    }

    /// <summary>
    /// <paramref name="a"/> times <paramref name="b"/> a column at a time, each element summed in the order of
    /// <see cref="Matrix4x4"/>'s product, so the result is the same bit for bit.
    /// </summary>
    internal static void Multiply(in Matrix4x4 a, in Matrix4x4 b, out Matrix4x4 product)
    {
        // A matrix is its four columns in memory.
        var ac = MemoryMarshal.Cast<Matrix4x4, SN.Vector4>(new ReadOnlySpan<Matrix4x4>(in a));
        SN.Vector4 a0 = ac[0], a1 = ac[1], a2 = ac[2], a3 = ac[3];
        product = default;
        var pc = MemoryMarshal.Cast<Matrix4x4, SN.Vector4>(new Span<Matrix4x4>(ref product));
        pc[0] = a0 * b.m00 + a1 * b.m10 + a2 * b.m20 + a3 * b.m30;
        pc[1] = a0 * b.m01 + a1 * b.m11 + a2 * b.m21 + a3 * b.m31;
        pc[2] = a0 * b.m02 + a1 * b.m12 + a2 * b.m22 + a3 * b.m32;
        pc[3] = a0 * b.m03 + a1 * b.m13 + a2 * b.m23 + a3 * b.m33;
    }

    /// <summary>
    /// Writes the skinned vertices and normals of <paramref name="source"/> into <paramref name="target"/>,
    /// in the space that <paramref name="toSpace"/> maps world space into.
    /// </summary>
    public static void Skin(Mesh source, Matrix4x4[] skin, Matrix4x4 toSpace, Mesh target)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var weights = source.BoneWeights;
        // Reuse the target's arrays when they fit: a bake per frame allocates nothing once warmed up.
        var outVertices = target.Vertices.Length == vertices.Length && !ReferenceEquals(target.Vertices, vertices) ? target.Vertices : new Vector3[vertices.Length];
        var outNormals = target.Normals.Length == normals.Length && !ReferenceEquals(target.Normals, normals) ? target.Normals : new Vector3[normals.Length];
        for (var v = 0; v < vertices.Length; v++)
        {
            var hasNormal = v < normals.Length;
            if (v >= weights.Length)
            {
                outVertices[v] = toSpace.MultiplyPoint3x4(vertices[v]);
                if (hasNormal)
                {
                    outNormals[v] = toSpace.MultiplyVector(normals[v]).Normalized;
                }

                continue;
            }

            var w = weights[v];
            var position = Vector3.Zero;
            var normal = Vector3.Zero;
            AddBone(skin, w.boneIndex0, w.weight0, vertices[v], hasNormal ? normals[v] : Vector3.Zero, ref position, ref normal);
            AddBone(skin, w.boneIndex1, w.weight1, vertices[v], hasNormal ? normals[v] : Vector3.Zero, ref position, ref normal);
            AddBone(skin, w.boneIndex2, w.weight2, vertices[v], hasNormal ? normals[v] : Vector3.Zero, ref position, ref normal);
            AddBone(skin, w.boneIndex3, w.weight3, vertices[v], hasNormal ? normals[v] : Vector3.Zero, ref position, ref normal);
            outVertices[v] = toSpace.MultiplyPoint3x4(position);
            if (hasNormal)
            {
                outNormals[v] = toSpace.MultiplyVector(normal).Normalized;
            }
        }

        target.Vertices = outVertices;
        target.Normals = outNormals;
        target.Uv = source.Uv;
        target.Uv2 = source.Uv2;
        target.Colors = source.Colors;
        target.Tangents = source.Tangents;
        for (var s = 0; s < source.SubMeshCount; s++)
        {
            if (!ReferenceEquals(target.GetIndices(s), source.GetIndices(s)))
            {
                target.SetIndices(source.GetIndices(s), s);
            }
        }

        target.RecalculateBounds();
    }

    private static void AddBone(Matrix4x4[] skin, int index, float weight, Vector3 vertex, Vector3 normal, ref Vector3 position, ref Vector3 outNormal)
    {
        if (weight <= 0f || index < 0 || index >= skin.Length)
        {
            return;
        }

        ref readonly var m = ref skin[index];
        position += m.MultiplyPoint3x4(vertex) * weight;
        outNormal += m.MultiplyVector(normal) * weight;
    }
}
