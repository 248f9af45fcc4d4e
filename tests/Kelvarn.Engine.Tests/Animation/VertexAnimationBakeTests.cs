/*
 * Checks VertexAnimationBake, which turns bone matrices per frame into a texture of finished
 * vertex positions and normals. Skin and BoneTexels produce the bone input, BoneBlend works out
 * the expected vertex straight from the matrices, and Read fetches a baked vertex by the layout's
 * addressing. A bake runs in a fixed order: LayoutFor gives the size, the caller allocates the
 * texels, and Bake fills them. The remaining tests cover folding into bands and the sizes for
 * which a layout exists or is null.
 */
namespace Kelvarn.Engine.Tests.Animation;

public class VertexAnimationBakeTests
{
    /// <summary>
    /// The fixture's bone index 7 counts on lying past this number, and the theory's row arguments
    /// have to stay below Rows.
    /// </summary>
    private const int Bones = 3;
    private const int Rows = 4;

    // A bone texture as the content tool bakes it: per row and bone the first three rows of the skin matrix.
    private static Matrix4x4 Skin(int bone, int row) => Matrix4x4.TRS(
        new Vector3(0.3f * bone - 0.2f * row, 1f + 0.1f * row, -0.4f * bone),
        Quaternion.Euler(17f * row + 5f * bone, 40f * bone - 11f * row, 9f * row),
        new Vector3(1f + 0.05f * bone, 1f - 0.03f * row, 1f + 0.02f * (bone + row)));

    private static float[] BoneTexels()
    {
        var width = Bones * 3;
        var texels = new float[width * Rows * 4];
        for (var row = 0; row < Rows; row++)
        {
            for (var b = 0; b < Bones; b++)
            {
                var m = Skin(b, row);
                for (var r = 0; r < 3; r++)
                {
                    // Three texels per bone, one for each matrix row, and four floats per texel.
                    // Row 2, bone 1, matrix row 1 starts at (2 * 9 + 3 + 1) * 4 = 88, and the
                    // translation sits in the fourth float of each texel.
                    var at = (row * width + b * 3 + r) * 4;
                    for (var c = 0; c < 4; c++)
                    {
                        texels[at + c] = m[r, c];
                    }
                }
            }
        }
        return texels;
    }

    private static Mesh Fixture() => new()
    {
        Vertices = [new(0.1f, 0.2f, 0.3f), new(-1f, 2f, 0.5f), new(0.7f, -0.3f, 1.2f), new(2f, 0f, -1f), new(0.4f, 1.5f, 0.2f)],
        // The last vertex has no normal: the upload gives it the up vector.
        Normals = [new(0f, 1f, 0f), new(0.6f, 0.8f, 0f), new(0f, 0f, 1f), new(-0.8f, 0f, 0.6f)],
        BoneWeights =
        [
            new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.7f, boneIndex1 = 2, weight1 = 0.3f },
            // A zero weight between two weighted bones, and a bone past the texture, which reads zero.
            new BoneWeight { boneIndex0 = 2, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0f, boneIndex2 = 0, weight2 = 0.25f, boneIndex3 = 7, weight3 = 0.25f },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.25f, boneIndex1 = 1, weight1 = 0.25f, boneIndex2 = 2, weight2 = 0.25f, boneIndex3 = 0, weight3 = 0.25f },
            // Weights summing to less than one scale the placement as the blending stage's w does.
            new BoneWeight { boneIndex0 = 2, weight0 = 0.6f, boneIndex1 = 0, weight1 = 0.2f },
        ],
    };

    // The bone-blending stage's result in matrix form: the weighted skin matrices up to the last bone with weight,
    // during a fade the blend of the two frames' matrices, then the vertex multiplied by it.
    private static (Vector4 Position, Vector3 Normal) BoneBlend(Mesh mesh, int v, int row, int fromRow, float fade)
    {
        Matrix4x4 Blend(int r)
        {
            var w = mesh.BoneWeights[v];
            int[] ids = [w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3];
            float[] ws = [w.weight0, w.weight1, w.weight2, w.weight3];
            // Counts up to the last bone with weight, so a zero weight in between is stepped over
            // and not taken as the end: the weights 0.5, 0, 0.25, 0.25 give 4. At least one bone
            // is read.
            var count = ws[3] != 0f ? 4 : ws[2] != 0f ? 3 : ws[1] != 0f ? 2 : 1;
            var sum = new Matrix4x4();
            for (var k = 0; k < count; k++)
            {
                var m = ids[k] < Bones ? Skin(ids[k], r) : new Matrix4x4();
                // Twelve entries are the upper three rows: i / 4 is the row and i % 4 the column,
                // so i = 7 is [1, 3], the y translation. The fourth row stays zero, which the 3x4
                // multiplication does not read.
                for (var i = 0; i < 12; i++)
                {
                    sum[i / 4, i % 4] += m[i / 4, i % 4] * ws[k];
                }
            }
            return sum;
        }
        var to = Blend(row);
        var from = Blend(fromRow);
        var blended = new Matrix4x4();
        for (var i = 0; i < 12; i++)
        {
            blended[i / 4, i % 4] = from[i / 4, i % 4] * (1f - fade) + to[i / 4, i % 4] * fade;
        }
        var bw = mesh.BoneWeights[v];
        var p = blended.MultiplyPoint3x4(mesh.Vertices[v]);
        var n = blended.MultiplyVector(v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.Up);
        // w is the sum of the weights, including that of a bone past the texture: vertex 2 keeps w
        // = 1 although a quarter of its weight reads zero. The normal stays at the length the
        // blend gives it.
        return (new Vector4(p.x, p.y, p.z, bw.weight0 + bw.weight1 + bw.weight2 + bw.weight3), n);
    }

    private static (Vector4 Position, Vector4 Normal) Read(float[] texels, VertexAnimationBake.Layout l, int j, int row)
    {
        var t = 2 * j;
        // Each vertex takes two texels, position then normal. The shift picks the band and the
        // mask the column: at a width of 8192, vertex 4096 has t = 8192, which is band 1, column
        // 0. With two bands, frame 3 finds it in texture row 3 * 2 + 1 = 7. As t is even, the
        // normal always follows in the same band.
        var o = ((row * l.Bands + (t >> l.Shift)) * l.Width + (t & l.Mask)) * 4;
        return (new Vector4(texels[o], texels[o + 1], texels[o + 2], texels[o + 3]), new Vector4(texels[o + 4], texels[o + 5], texels[o + 6], texels[o + 7]));
    }

    private static void Near(Vector4 expected, Vector4 actual)
    {
        for (var i = 0; i < 4; i++)
        {
            // The tolerance is absolute and per component, and a NaN fails too, because its
            // comparison is false.
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"component {i}: expected {expected}, got {actual}");
        }
    }

    /// <summary>
    /// The fades cover both ends and the middle: 0 gives fromRow alone, 1 gives row alone, and 0.35
    /// and 0.5 mix two different frames.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0f)]
    [InlineData(3, 1, 0.35f)]
    [InlineData(0, 3, 1f)]
    [InlineData(1, 0, 0.5f)]
    public void APosedVertexIsTheBoneBlendAndAFadeOfTwoIsTheBlendOfTheirMatrices(int row, int fromRow, float fade)
    {
        var mesh = Fixture();
        // Baked in a chunk's order, not the mesh's.
        int[] order = [3, 0, 4, 1, 2];
        var layout = VertexAnimationBake.LayoutFor(order.Length, Rows)!.Value;
        var texels = new float[layout.Width * layout.Height * 4];
        VertexAnimationBake.Bake(mesh, order, BoneTexels(), Bones * 3, Rows, layout, texels);

        // Transforming a vertex is linear in the matrix, so mixing two baked results equals
        // transforming by the mixed matrices. For normals this holds only while the bake leaves
        // them unnormalised, which is why they are compared at full length.
        for (var j = 0; j < order.Length; j++)
        {
            var (expected, expectedNormal) = BoneBlend(mesh, order[j], row, fromRow, fade);
            var (p, n) = Read(texels, layout, j, row);
            var (fp, fn) = Read(texels, layout, j, fromRow);
            // What the vertex stage does while fading: mix(from, to, weight).
            Near(expected, fp * (1f - fade) + p * fade);
            Near(new Vector4(expectedNormal.x, expectedNormal.y, expectedNormal.z, 0f), fn * (1f - fade) + n * fade);
        }
    }

    [Fact]
    public void VerticesPastTheWidthFoldIntoBandsWhereTheStageLooksForThem()
    {
        // Half the width in vertices fills one band, so the extra five spill into a second.
        const int count = VertexAnimationBake.MaxWidth / 2 + 5;
        var mesh = new Mesh
        {
            Vertices = Enumerable.Range(0, count).Select(i => new Vector3(i, 0.5f * i, -i)).ToArray(),
            Normals = Enumerable.Range(0, count).Select(_ => new Vector3(0f, 0f, 1f)).ToArray(),
            BoneWeights = Enumerable.Range(0, count).Select(_ => new BoneWeight { weight0 = 1f }).ToArray(),
        };
        // One bone, moved up by the row's number.
        var bones = new float[2 * 3 * 4];
        for (var row = 0; row < 2; row++)
        {
            var o = row * 12;
            // Entries 0, 5 and 10 are the diagonal of the 3x4 matrix and entry 7 is the y
            // translation, so row 1 lifts each vertex by 1.
            bones[o] = 1f;
            bones[o + 5] = 1f;
            bones[o + 7] = row;
            bones[o + 10] = 1f;
        }
        // Reversed, so slot 0 holds the last vertex; a bake that ignored the order would put wrong
        // positions in the slots checked below.
        var order = Enumerable.Range(0, count).Reverse().ToArray();
        var layout = VertexAnimationBake.LayoutFor(count, 2)!.Value;
        Assert.Equal(2, layout.Bands);
        var texels = new float[layout.Width * layout.Height * 4];
        VertexAnimationBake.Bake(mesh, order, bones, 3, 2, layout, texels);

        // The first and last slot of each band, where an error in shift or mask would show.
        foreach (var j in new[] { 0, VertexAnimationBake.MaxWidth / 2 - 1, VertexAnimationBake.MaxWidth / 2, count - 1 })
        {
            for (var row = 0; row < 2; row++)
            {
                var v = mesh.Vertices[order[j]];
                var (p, n) = Read(texels, layout, j, row);
                Near(new Vector4(v.x, v.y + row, v.z, 1f), p);
                Near(new Vector4(0f, 0f, 1f, 0f), n);
            }
        }
    }

    /// <summary>
    /// Width is two texels per vertex. 4096 vertices fill 8192 exactly and stay in one band; one
    /// more needs 8194, so the width stays at 8192 and each frame takes two rows, turning 10 rows
    /// into 20.
    /// </summary>
    [Theory]
    [InlineData(288, 210, 576, 210, 1)]
    [InlineData(4096, 10, 8192, 10, 1)]
    [InlineData(4097, 10, 8192, 20, 2)]
    public void TheLayoutIsOneRowAFrameUntilTheDataIsWiderThanATexture(int vertices, int rows, int width, int height, int bands)
    {
        var layout = VertexAnimationBake.LayoutFor(vertices, rows);
        Assert.NotNull(layout);
        Assert.Equal((width, height, bands), (layout.Value.Width, layout.Value.Height, layout.Value.Bands));
    }

    /// <summary>
    /// A null layout is the answer for empty input as well as for data that is too large, so
    /// callers have to test for it before allocating. 5000 vertices need two bands, which makes
    /// 9000 frames 18000 rows tall; 4096 by 600 fits one band and is refused for its 8192 * 600
    /// texels.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(288, 0)]
    // Taller than a texture may be.
    [InlineData(5000, 9000)]
    // Over the memory a crowd's poses may take: it keeps blending bones.
    [InlineData(4096, 600)]
    public void DataThatDoesNotFitHasNoLayout(int vertices, int rows) => Assert.Null(VertexAnimationBake.LayoutFor(vertices, rows));
}
