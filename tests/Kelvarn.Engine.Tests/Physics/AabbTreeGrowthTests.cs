namespace Kelvarn.Engine.Tests.Physics;

public class AabbTreeGrowthTests
{
    [Fact]
    public void Rebuilding_as_boxes_arrive_one_by_one_grows_the_arrays_geometrically()
    {
        const int N = 2000;
        var mins = new Vector3[N];
        var maxs = new Vector3[N];
        for (var i = 0; i < N; i++)
        {
            mins[i] = new Vector3(i, 0f, 0f);
            maxs[i] = new Vector3(i + 0.5f, 1f, 1f);
        }
        var tree = new AabbTree();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 1; n <= N; n++)
        {
            tree.Build(mins, maxs, n);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Arrays made to the exact count each time come to about 240 MB here; doubling stays near 1 MB.
        Assert.InRange(bytes, 0, 4L << 20);
        Assert.Equal(N, tree.ItemCount);
    }
}
