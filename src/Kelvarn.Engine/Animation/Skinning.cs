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
            into[i] = EngineObject.IsAlive(bone) && i < bindPoses.Length
                ? bone!.LocalToWorldMatrix * bindPoses[i]
                : Matrix4x4.Identity;
        }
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
