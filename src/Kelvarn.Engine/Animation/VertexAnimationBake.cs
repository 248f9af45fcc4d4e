namespace Kelvarn.Engine;

/// <summary>
/// Poses a skinned mesh once per row of a baked bone texture (per bone three texels, the first three rows of its
/// skin matrix), so an instanced crowd's vertex stage reads a posed vertex instead of blending bones: per row and
/// vertex two float texels, the posed position with the vertex's weight sum in w, and the posed normal. The
/// arithmetic is the bone-blending stage's: the bones up to the last with weight, each row of the skin matrix the
/// weighted sum of the bones' texels, the position and normal multiplied by those rows. A cross-fade blends two
/// posed vertices, which is the same as posing by the blended rows, as both are linear.
/// </summary>
internal static class VertexAnimationBake
{
    /// <summary>Widest texture the bake makes; wider data folds into bands of rows.</summary>
    public const int MaxWidth = 8192;

    /// <summary>Highest texture the bake makes (the GL's guaranteed size on the software renderer).</summary>
    public const int MaxHeight = 16384;

    /// <summary>Most bytes one baked texture may take; a crowd past it keeps blending bones.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>
    /// Where vertex v's texels of row r lie: t = 2 v, texel (t &amp; <see cref="Mask"/>, r * <see cref="Bands"/> +
    /// (t &gt;&gt; <see cref="Shift"/>)) holds the position and the next one the normal; data of one band is one row.
    /// </summary>
    public readonly record struct Layout(int Width, int Height, int Mask, int Shift, int Bands)
    {
        public long Bytes => (long)Width * Height * 16;
    }

    /// <summary>The layout of <paramref name="vertices"/> vertices over <paramref name="rows"/> rows; null when it does not fit.</summary>
    public static Layout? LayoutFor(int vertices, int rows)
    {
        if (vertices <= 0 || rows <= 0)
        {
            return null;
        }
        var texels = 2L * vertices;
        var layout = texels <= MaxWidth
            ? new Layout((int)texels, rows, -1, 31, 1)
            : new Layout(MaxWidth, 0, MaxWidth - 1, 13, (int)((texels + MaxWidth - 1) / MaxWidth));
        var height = (long)rows * layout.Bands;
        if (height > MaxHeight)
        {
            return null;
        }
        layout = layout with { Height = (int)height };
        return layout.Bytes <= MaxBytes ? layout : null;
    }

    /// <summary>
    /// Fills <paramref name="texels"/> (four floats a texel, <paramref name="layout"/>'s size) with every row of the
    /// bone texture <paramref name="bones"/> (<paramref name="boneWidth"/> by <paramref name="boneRows"/> texels):
    /// baked vertex j is mesh vertex <paramref name="order"/>[j]. Bones outside the texture read zero, as the GL's
    /// fetch does; a vertex without a normal has the up vector, as the mesh upload gives it.
    /// </summary>
    public static void Bake(Mesh mesh, ReadOnlySpan<int> order, float[] bones, int boneWidth, int boneRows, Layout layout, float[] texels)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var weights = mesh.BoneWeights;
        Array.Clear(texels, 0, layout.Width * layout.Height * 4);
        Span<int> x = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        Span<float> r = stackalloc float[12];
        for (var j = 0; j < order.Length; j++)
        {
            var v = (uint)order[j] < (uint)vertices.Length ? order[j] : 0;
            var p = vertices[v];
            var n = v < normals.Length ? normals[v] : Vector3.Up;
            var bw = v < weights.Length ? weights[v] : default;
            x[0] = bw.boneIndex0 * 3; x[1] = bw.boneIndex1 * 3; x[2] = bw.boneIndex2 * 3; x[3] = bw.boneIndex3 * 3;
            w[0] = bw.weight0; w[1] = bw.weight1; w[2] = bw.weight2; w[3] = bw.weight3;
            var count = w[3] != 0f ? 4 : w[2] != 0f ? 3 : w[1] != 0f ? 2 : 1;
            var weight = w[0] + w[1] + w[2] + w[3];
            var t = 2 * j;
            var column = t & layout.Mask;
            var band = t >> layout.Shift;
            for (var row = 0; row < boneRows; row++)
            {
                r.Clear();
                for (var k = 0; k < count; k++)
                {
                    for (var i = 0; i < 3; i++)
                    {
                        var bx = x[k] + i;
                        if ((uint)bx >= (uint)boneWidth)
                        {
                            continue;
                        }
                        var at = (row * boneWidth + bx) * 4;
                        r[i * 4] += bones[at] * w[k];
                        r[i * 4 + 1] += bones[at + 1] * w[k];
                        r[i * 4 + 2] += bones[at + 2] * w[k];
                        r[i * 4 + 3] += bones[at + 3] * w[k];
                    }
                }
                var o = ((row * layout.Bands + band) * layout.Width + column) * 4;
                for (var i = 0; i < 3; i++)
                {
                    texels[o + i] = r[i * 4] * p.x + r[i * 4 + 1] * p.y + r[i * 4 + 2] * p.z + r[i * 4 + 3];
                    texels[o + 4 + i] = r[i * 4] * n.x + r[i * 4 + 1] * n.y + r[i * 4 + 2] * n.z;
                }
                texels[o + 3] = weight;
            }
        }
    }
}
