/*
 * Checks Matrix4x4 against hand-worked geometry and against its own building blocks. The geometric
 * tests build a matrix with TRS, Scale or Perspective, send points through it and compare by
 * distance through Near. The product and equality tests work on single elements instead, where the
 * exact bits or the treatment of NaN and signed zero matter. The tests share no state, so they can
 * run in any order.
 */
namespace Kelvarn.Engine.Tests.Math;

public class MatrixTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected:F4}, got {actual:F4}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1f, 2f, 3f, 30f, 45f, 60f, 1f, 1f, 1f)]
    [InlineData(-5f, 0.5f, 100f, 0f, 270f, 10f, 2f, 0.5f, 3f)]
    [InlineData(0f, 0f, 0f, 90f, 0f, 0f, 1e-3f, 1f, 1f)]
    public void InverseUndoesTrs(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        // The last row squeezes x to a thousandth, so the determinant is only 0.001. The inverse
        // must still be a real one and not be taken for the singular case.
        var m = Matrix4x4.TRS(new Vector3(px, py, pz), Quaternion.Euler(ex, ey, ez), new Vector3(sx, sy, sz));
        var inv = m.Inverse;
        var p = new Vector3(0.3f, -7f, 2f);
        Near(p, inv.MultiplyPoint(m.MultiplyPoint(p)));
        Near(p, inv.MultiplyVector(m.MultiplyVector(p)));
        var id = m * inv;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(r == c ? 1f : 0f, id[r, c], 2);
            }
        }
    }

    [Fact]
    public void SingularMatrixHasZeroInverse()
    {
        var m = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        // Flattening y to 0 loses information, so no inverse exists. The agreed answer is the zero
        // matrix, not an exception or NaN elements.
        Assert.Equal(Matrix4x4.Zero, m.Inverse);
        Assert.Equal(0f, m.Determinant);
    }

    [Fact]
    public void TrsAppliesScaleThenRotationThenTranslation()
    {
        var m = Matrix4x4.TRS(new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        // Forward (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees about y to (2, 0, 0),
        // then moved to (12, 0, 0). Translating before scaling would give a different x.
        // MultiplyVector skips the move and stops at (2, 0, 0).
        Near(new Vector3(12f, 0f, 0f), m.MultiplyPoint3x4(Vector3.Forward));
        Near(new Vector3(2f, 0f, 0f), m.MultiplyVector(Vector3.Forward));
        Near(new Vector3(10f, 0f, 0f), m.GetPosition());
        Near(new Vector3(2f, 2f, 2f), m.LossyScale);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), m.Rotation) < 0.01f);
        var composed = Matrix4x4.Translate(new Vector3(10f, 0f, 0f)) * Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f)) * Matrix4x4.Scale(new Vector3(2f, 2f, 2f));
        Near(m.MultiplyPoint(new Vector3(1f, 2f, 3f)), composed.MultiplyPoint(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void PerspectiveMapsNearAndFarToClipRange()
    {
        var p = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        // The camera looks along -z, so the near plane lies at z = -0.3 and the far plane at z =
        // -1000. They land on -1 and 1 only after the division by w that MultiplyPoint makes.
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0f, 0f, -0.3f)).z, 3);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, 0f, -1000f)).z, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void AProductIsEveryRowTimesColumnSummedInOrderBitForBit(int seed)
    {
        var random = new Random(seed);
        Matrix4x4 Next()
        {
            var m = default(Matrix4x4);
            for (var i = 0; i < 16; i++)
            {
                m[i] = (float)(random.NextDouble() * 200.0 - 100.0) / (1 + i % 3);
            }
            return m;
        }
        var a = Next();
        var b = Next();
        var product = a * b;
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Float addition is not associative, so the four products must be added from left
                // to right as here. Comparing bits makes a regrouped or fused sum fail even when
                // it differs only in the last place.
                var expected = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
                Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(product[row, col]));
            }
        }
    }

    [Fact]
    public void EqualityIsElementByElementWithNaNEqualToItselfAndZeroToMinusZero()
    {
        var a = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), Vector3.One);
        var b = a;
        Assert.True(a == b);
        // The matrix is a struct, so b is a separate copy, and the NaN has to be set in both.
        // Plain float comparison would call the two unequal, because NaN == NaN is false.
        b.m32 = float.NaN;
        a.m32 = float.NaN;
        Assert.True(a == b);
        a.m30 = 0f;
        b.m30 = -0f;
        Assert.True(a.Equals(b));
        b.m13 += 1e-4f;
        Assert.True(a != b);
    }
}
