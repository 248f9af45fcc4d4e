/*
 * Combines two skinned triangles, merged or as separate sub-meshes, and checks that vertices,
 * indices, bones and bounds are shifted to fit together.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class MeshCombineTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void CombinedMeshesKeepTheirPlacesSubMeshesAndBones(bool merge, int subMeshes)
    {
        using var s = new RenderScene();
        Mesh Part(string name, int bones)
        {
            var m = new Mesh(name)
            {
                Vertices = [Vector3.Zero, Vector3.Right, Vector3.Up],
                BoneWeights = [new BoneWeight { boneIndex0 = bones - 1, weight0 = 1f }, default, default],
                BindPoses = Enumerable.Repeat(Matrix4x4.Identity, bones).ToArray(),
            };
            m.SetIndices([0, 1, 2]);
            return m;
        }
        var combined = new Mesh("combined");
        combined.CombineMeshes(
        [
            new CombineInstance { mesh = Part("a", 2), transform = Matrix4x4.Identity },
            new CombineInstance { mesh = Part("b", 3), transform = Matrix4x4.Translate(new Vector3(10, 0, 0)) },
        ], merge);
        Assert.Equal(6, combined.VertexCount);
        Assert.Equal(new Vector3(11, 0, 0), combined.Vertices[4]);
        Assert.Equal(subMeshes, combined.SubMeshCount);
        Assert.Equal(merge ? [0, 1, 2, 3, 4, 5] : [3, 4, 5], combined.GetIndices(merge ? 0 : 1));
        Assert.Equal(5, combined.BindPoses.Length);
        Assert.Equal(1, combined.BoneWeights[0].boneIndex0);
        // The second part's bone 2 moves up by the first part's two bones to 4, matching the five
        // bind poses in a row.
        Assert.Equal(4, combined.BoneWeights[3].boneIndex0);
        // The bounds span x from 0 to 11 and y from 0 to 1.
        Assert.Equal(new Vector3(5.5f, 0.5f, 0f), combined.Bounds.center);
    }
}
