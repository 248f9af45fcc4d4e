/*
 * Checks that skin matrices packed into float data by BoneTexture.Pack, and read back with
 * BoneTexture.Read, place vertices where SkinnedMeshRenderer.BakeMesh places them. Chain builds
 * the rig and takes its bind poses; the test then moves two bones, computes the matrices, packs
 * them and compares chosen vertices. The bones must move after Chain returns and before the
 * matrices are computed, or the result could not be told from the bind pose.
 */
namespace Kelvarn.Engine.Tests.Animation;

public sealed class BoneTextureTests : IDisposable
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
            // Each bone hangs directly from the root, not from the bone before it, so moving one
            // leaves the others in place.
            bone.SetParent(root.Transform, false);
            bone.LocalPosition = new Vector3(b, 0f, 0f);
            chain[b] = bone;
            vertices[b] = new Vector3(b, 1f, 0f);
            weights[b] = new BoneWeight { boneIndex0 = b, weight0 = 1f };
            // Taken once the bone is parented and placed, so at rest bone and bind pose cancel out
            // and vertex b stays at (b, 1, 0).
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
    public void A_mesh_of_more_bones_than_the_palette_poses_off_its_bind_pose_from_the_bone_texture(int bones)
    {
        var (skin, chain) = Chain(bones);
        var last = bones - 1;
        chain[last].LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        chain[150].LocalPosition += new Vector3(0f, 2f, 0f);

        var matrices = skin.ComputeSkinMatrices();
        Assert.True(matrices.Length > ShaderSources.MaxSkinBones);
        var data = new float[BoneTexture.Floats(bones)];
        BoneTexture.Pack(matrices, data);
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        foreach (var b in new[] { 0, 127, 128, 150, last })
        {
            // What the vertex stage computes for the vertex on bone b, read back where it reads.
            var posed = BoneTexture.Read(data, b).MultiplyPoint3x4(skin.SharedMesh!.Vertices[b]);
            Assert.Equal(baked.Vertices[b].x, posed.x, 4);
            Assert.Equal(baked.Vertices[b].y, posed.y, 4);
        }
        // Off the bind pose: the lifted bone's vertex went up, the turned last bone's vertex swung beside it.
        Assert.Equal(3f, BoneTexture.Read(data, 150).MultiplyPoint3x4(new Vector3(150f, 1f, 0f)).y, 4);
        // The vertex sits (0, 1, 0) from its bone, which a quarter turn about z takes to (-1, 0,
        // 0): with 200 bones it goes from (199, 1, 0) to (198, 0, 0).
        var tip = BoneTexture.Read(data, last).MultiplyPoint3x4(new Vector3(last, 1f, 0f));
        Assert.Equal(last - 1f, tip.x, 4);
        Assert.Equal(0f, tip.y, 4);
    }
}
