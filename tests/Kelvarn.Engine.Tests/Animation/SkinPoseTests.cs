/*
 * Checks CPU skinning, from the matrix product up to the posed positions and normals that SkinPose
 * keeps. One test compares a renderer's pose with BakeMesh on a rig from Chain, one holds
 * Skinning.Multiply to the exact bits of the matrix operator, and one compares SkinPose.Update
 * with Stage, a plain reference version of the blend. The last also follows the Posings counter to
 * show when an update does work and when it keeps the earlier result.
 */
namespace Kelvarn.Engine.Tests.Animation;

public sealed class SkinPoseTests : IDisposable
{
    private readonly Kelvarn.Engine.Hosting.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A chain of <paramref name="bones"/> bones a unit apart, one vertex on each bone.</summary>
    private static (SkinnedMeshRenderer Skin, Transform[] Bones) Chain(int bones)
    {
        var root = new GameObject("root");
        var chain = new Transform[bones];
        var vertices = new Vector3[bones];
        var weights = new BoneWeight[bones];
        var binds = new Matrix4x4[bones];
        for (var b = 0; b < bones; b++)
        {
            var bone = new GameObject("b" + b).Transform;
            bone.SetParent(root.Transform, false);
            bone.LocalPosition = new Vector3(b, 0f, 0f);
            chain[b] = bone;
            vertices[b] = new Vector3(b, 1f, 0f);
            weights[b] = new BoneWeight { boneIndex0 = b, weight0 = 1f };
            // The bind pose must be read after the bone is placed and before a test moves it,
            // since posing shows only the difference between the two.
            binds[b] = bone.WorldToLocalMatrix;
        }
        var mesh = new Mesh("chain") { Vertices = vertices, BoneWeights = weights, BindPoses = binds };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = chain;
        return (skin, chain);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(300)]
    public void A_mesh_of_hundreds_of_bones_poses_off_its_bind_pose(int bones)
    {
        var (skin, chain) = Chain(bones);
        var last = bones - 1;
        chain[last].LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        // Bone 150 is fixed by number, so the theory needs more than 150 bones in each case.
        chain[150].LocalPosition += new Vector3(0f, 2f, 0f);

        var pose = skin.PoseFor(skin.SharedMesh!, 0)!;
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        foreach (var b in new[] { 0, 127, 128, 150, last })
        {
            Assert.Equal(baked.Vertices[b].x, pose.Positions[b].X, 4);
            Assert.Equal(baked.Vertices[b].y, pose.Positions[b].Y, 4);
            // W carries the sum of the vertex's weights, here a single weight of 1.
            Assert.Equal(1f, pose.Positions[b].W, 6);
        }
        // The lifted bone's vertex went up, the turned last bone's vertex swung beside it.
        Assert.Equal(3f, pose.Positions[150].Y, 4);
        Assert.Equal(last - 1f, pose.Positions[last].X, 4);
        Assert.Equal(0f, pose.Positions[last].Y, 4);
    }

    [Fact]
    public void Skin_matrices_are_the_matrix_product_bit_for_bit()
    {
        // The fixed seed gives the same 200 pairs of matrices on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        for (var n = 0; n < 200; n++)
        {
            Matrix4x4 a = default, b = default;
            for (var i = 0; i < 16; i++)
            {
                a[i] = (float)(random.NextDouble() * 20 - 10);
                b[i] = (float)(random.NextDouble() * 20 - 10);
            }
            Skinning.Multiply(a, b, out var product);
            var expected = a * b;
            for (var i = 0; i < 16; i++)
            {
                // Bits are compared without tolerance, so Multiply has to round just as the
                // operator does; adding the same four products in another order can already change
                // the last bit.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(product[i]));
            }
        }
    }

    /// <summary>What the skinned vertex stage computed: the weighted sum of the four bones' matrices, the point and normal through it.</summary>
    private static (Vector4 Position, Vector3 Normal) Stage(Matrix4x4[] skin, Vector3 p, Vector3 n, BoneWeight w)
    {
        // The matrices are summed first and the vertex is transformed once by the sum. Weights are
        // not normalised here, so a vertex whose weights fall short of one gets a correspondingly
        // smaller w.
        var sum = new float[16];
        foreach (var (bone, weight) in new[] { (w.boneIndex0, w.weight0), (w.boneIndex1, w.weight1), (w.boneIndex2, w.weight2), (w.boneIndex3, w.weight3) })
        {
            // A bone past the palette read nothing there.
            var m = bone < skin.Length ? skin[bone] : Matrix4x4.Zero;
            for (var i = 0; i < 16; i++)
            {
                sum[i] += m[i] * weight;
            }
        }
        var s = new Matrix4x4();
        for (var i = 0; i < 16; i++)
        {
            s[i] = sum[i];
        }
        var world = s * new Vector4(p.x, p.y, p.z, 1f);
        // With w at 0 the translation drops out, and normalising afterwards removes the scale that
        // the bones and weights bring in.
        var normal = s * new Vector4(n.x, n.y, n.z, 0f);
        return (world, new Vector3(normal.x, normal.y, normal.z).Normalized);
    }

    [Fact]
    public void Posed_vertices_are_where_the_skinned_vertex_stage_put_them()
    {
        var skin = new[]
        {
            Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(1f, 1f, 1f)),
            Matrix4x4.TRS(new Vector3(-2f, 0f, 1f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f)),
            Matrix4x4.TRS(new Vector3(0f, 5f, 0f), Quaternion.Euler(45f, 0f, 0f), new Vector3(1f, 0.5f, 1f)),
            Matrix4x4.TRS(new Vector3(3f, -1f, 2f), Quaternion.Euler(0f, 0f, -60f), new Vector3(1f, 1f, 3f)),
        };
        var weights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.4f, boneIndex1 = 1, weight1 = 0.3f, boneIndex2 = 2, weight2 = 0.2f, boneIndex3 = 3, weight3 = 0.1f },
            // Weights short of one: the point keeps w, so the draw's divide places it as the stage's did.
            new BoneWeight { boneIndex0 = 1, weight0 = 0.5f, boneIndex1 = 3, weight1 = 0.25f },
            // A bone of weight 0 and a bone past the matrices add nothing.
            new BoneWeight { boneIndex0 = 2, weight0 = 1f, boneIndex1 = 3, weight1 = 0f, boneIndex2 = 40, weight2 = 0.5f },
            new BoneWeight { boneIndex0 = 3, weight0 = 0.7f, boneIndex1 = 1, weight1 = 0.3f },
        };
        var mesh = new Mesh("fixture")
        {
            Vertices = [new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 3f), new Vector3(-1f, 0.5f, 2f), new Vector3(0.3f, -0.2f, 0.1f), new Vector3(4f, 4f, -4f)],
            // The last vertex has no normal: it reads the up vector, as its GPU copy does.
            Normals = [Vector3.Up, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0.6f, 0.8f, 0f)],
            BoneWeights = weights,
        };
        mesh.SetIndices([0, 1, 2], 0);
        // The two sub-meshes share vertex 2 and together use all five vertices; the single Update
        // below must pose the vertices of both.
        mesh.SetIndices([2, 3, 4], 1);
        var pose = new SkinPose();
        pose.Update(mesh, skin, 0);

        for (var v = 0; v < mesh.Vertices.Length; v++)
        {
            var (position, normal) = Stage(skin, mesh.Vertices[v], v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.Up, weights[v]);
            var p = pose.Positions[v];
            Assert.Equal(position.x, p.X, 4);
            Assert.Equal(position.y, p.Y, 4);
            Assert.Equal(position.z, p.Z, 4);
            Assert.Equal(position.w, p.W, 5);
            // Only the direction of the normal is compared: the pose's normal is normalised here,
            // so it need not be stored at unit length.
            var n = new Vector3(pose.Normals[v].X, pose.Normals[v].Y, pose.Normals[v].Z).Normalized;
            Assert.Equal(normal.x, n.x, 4);
            Assert.Equal(normal.y, n.y, 4);
            Assert.Equal(normal.z, n.z, 4);
        }
        // Vertex 2 has weights 0.5 and 0.25 and its matrices end in the row (0, 0, 0, 1), so w is
        // 0.75. Posings is 1 because one update posed the whole mesh.
        Assert.Equal(0.75f, pose.Positions[2].W, 5);
        Assert.Equal(1, pose.Posings);

        // The same matrices pose nothing again; a moved bone, or the mesh written, poses anew.
        pose.Update(mesh, (Matrix4x4[])skin.Clone(), 0);
        // The clone is another array with equal contents, so the pose has to recognise unchanged
        // matrices by value and not by reference.
        Assert.Equal(1, pose.Posings);
        // This writes into the very array the last posing was given. A pose that merely held on to
        // that array would compare it with itself and miss the change.
        skin[2] = Matrix4x4.TRS(new Vector3(0f, 6f, 0f), Quaternion.Identity, new Vector3(1f, 1f, 1f));
        pose.Update(mesh, skin, 0);
        Assert.Equal(2, pose.Posings);
        // Vertex 3 hangs on bone 2 with its full weight, so it shows the move: y becomes 6 - 0.2 =
        // 5.8.
        Assert.Equal(Stage(skin, mesh.Vertices[3], mesh.Normals[3], weights[3]).Position.y, pose.Positions[3].Y, 4);
        // The matrices stay equal here, so only the mesh upload can cause the third posing.
        mesh.UploadMeshData();
        pose.Update(mesh, skin, 0);
        Assert.Equal(3, pose.Posings);
    }
}
