/*
 * Exercises CMyArray, a growable array whose storage (m_pData) and count (m_nLeng) the tests can
 * reach directly. The count and the storage length are checked separately, because growing,
 * reserving and clearing move them independently. Each test starts from a fresh array, built item
 * by item through Of when it needs contents, so growth follows the same push_back path as in the
 * growth test.
 */
namespace Kelvarn.Client.Tests.Core;

public class CMyArrayTests
{
    private static CMyArray<T> Of<T>(params T[] items)
    {
        var array = new CMyArray<T>();
        foreach (T item in items)
        {
            array.push_back(item);
        }

        return array;
    }

    [Fact]
    public void GrowsFrom16ByDoubling()
    {
        // A new array owns empty storage. The first push allocates 16 slots, and pushes 17 and 33
        // double it, so 40 items end in 64.
        var array = new CMyArray<int>();
        Assert.Empty(array.m_pData);
        var capacities = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            array.push_back(i);
            if (!capacities.Contains(array.m_pData.Length))
            {
                capacities.Add(array.m_pData.Length);
            }
        }

        Assert.Equal(new[] { 16, 32, 64 }, capacities);
        Assert.Equal(40, array.size());
    }

    [Fact]
    public void GrowSetGrowsExactlyAndLeavesGapsEmpty()
    {
        var array = new CMyArray<string>();
        // Growth here is exact: index 100 gives 101 slots, not the next doubling. Slots 0 to 99
        // stay null, so the search from 0 stops at once.
        array.GrowSet(100, "v");
        Assert.Equal(101, array.m_pData.Length);
        Assert.Equal(101, array.size());
        Assert.Equal("v", array[100]);
        Assert.Equal(0, array.FindNextNull(0));

        // A negative index is ignored, and an index inside the count fills its slot without
        // changing the size. With slot 3 filled, the search from 3 moves on to 4.
        array.GrowSet(-1, "x");
        Assert.Equal(101, array.size());
        array.GrowSet(3, "w");
        Assert.Equal(101, array.size());
        Assert.Equal(4, array.FindNextNull(3));
    }

    [Fact]
    public void FindNextNullStopsAtTheLength()
    {
        var array = Of("a", "b", null, "c");
        Assert.Equal(2, array.FindNextNull(0));
        // With no null left from the start index on, the answer is the count, even for a start of
        // 9 that lies past it.
        Assert.Equal(4, array.FindNextNull(3));
        Assert.Equal(4, array.FindNextNull(9));
        Assert.Equal(2, Of("a", "b").FindNextNull(0));
        Assert.Equal(2, Of(1, 0).FindNextNull(0)); // numbers have no empty slot
    }

    [Fact]
    public void PushFrontRemoveAndPops()
    {
        var array = Of("b", "c");
        array.push_front("a");
        Assert.Equal(new[] { "a", "b", "c" }, array.ToArray());
        Assert.Equal("a", array.front);
        Assert.Equal("c", array.back);

        array.Remove(1);
        Assert.Equal(new[] { "a", "c" }, array.ToArray());
        // Removal shifts "c" down and nulls the slot it left, so storage keeps no reference to it.
        Assert.Null(array.m_pData[2]);
        array.Remove(5);
        array.Remove(-1);
        array.pop_back();
        array.pop_front();
        // An emptied array converts to null, not to an empty array.
        Assert.Null(array.ToArray());
        array.pop_front();
        Assert.Equal(0, array.size());
        Assert.False(array.IsValid(0));
    }

    [Fact]
    public void ClearVariants()
    {
        var array = Of("a", "b");
        string[] storage = array.m_pData;
        array.FastClear();
        Assert.Same(storage, array.m_pData);
        // FastClear leaves the items in storage, so the old value is still readable. Putting the
        // count back to 2 then gives ClearAnSetNull two slots to wipe.
        Assert.Equal("a", array.Get(0));

        array.m_nLeng = 2;
        array.ClearAnSetNull();
        Assert.Same(storage, array.m_pData);
        Assert.Null(array.Get(0));

        array.push_back("c");
        array.Clear();
        Assert.Empty(array.m_pData);
        Assert.Equal(0, array.size());

        Assert.True(array.reserve(5));
        Assert.Equal(5, array.m_pData.Length);
        // Asking for less than the current storage succeeds without shrinking it.
        Assert.True(array.reserve(2));
        Assert.Equal(5, array.m_pData.Length);
        array.Set(4, "z");
        Assert.Equal("z", array[4]);
    }

    [Fact]
    public void SortIsStableAndReportsWhetherAnythingMoved()
    {
        var array = Of((3, "a"), (1, ""), (3, "b"), (2, ""));
        Assert.True(array.Sort((x, y) => x.Item1.CompareTo(y.Item1)));
        Assert.Equal(new[] { (1, ""), (2, ""), (3, "a"), (3, "b") }, array.ToArray());
        Assert.False(array.Sort((x, y) => x.Item1.CompareTo(y.Item1)));

        // The extra argument is handed to the comparer on each call. Here -1 reverses the order by
        // number, while "a" still precedes "b" because ties keep their order.
        Assert.True(array.Sort<int>((x, y, sign) => sign * x.Item1.CompareTo(y.Item1), -1));
        Assert.Equal(new[] { (3, "a"), (3, "b"), (2, ""), (1, "") }, array.ToArray());
        Assert.False(new CMyArray<int>().Sort<int>((x, y, _) => x - y, 0));
    }
}
