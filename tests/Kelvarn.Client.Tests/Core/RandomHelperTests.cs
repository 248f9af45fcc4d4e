/*
 * Checks RandomHelper's argument order, maximum first and minimum second, by comparing seeded
 * draws with exact values and shared-generator draws with their bounds.
 */
namespace Kelvarn.Client.Tests.Core;

public class RandomHelperTests
{
    /// <summary>
    /// The maximum is exclusive. Equal bounds return that bound, while 3 with minimum 5, or -3 with
    /// -5, gives -1.
    /// </summary>
    [Theory]
    [InlineData(1234, 100, 0, 27)]
    [InlineData(5, 10, 0, 2)]
    [InlineData(0, 10, 0, 0)]
    [InlineData(7, 5, 5, 5)]
    [InlineData(1, 3, 5, -1)]
    [InlineData(1, -3, -5, -1)]
    [InlineData(int.MaxValue, int.MaxValue, 0, 417690383)]
    public void RandomIntA(int seed, int max, int min, int expected) => Assert.Equal(expected, RandomHelper.RandomIntA(seed, max, min));

    [Fact]
    public void SharedGeneratorBounds()
    {
        Assert.Equal(5, RandomHelper.RandomInt(5, 5));
        Assert.Equal(1f, RandomHelper.RandomFloat(1, 2));
        for (var i = 0; i < 100; i++)
        {
            var v = RandomHelper.RandomInt(3, 1);
            Assert.InRange(v, 1, 2);
        }
        var f = RandomHelper.RandomFloatA(42, 1, 0);
        Assert.InRange(f, 0f, 1f);
        Assert.Equal(f, RandomHelper.RandomFloatA(42, 1, 0));
    }
}
