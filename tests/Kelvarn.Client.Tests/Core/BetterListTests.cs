/*
 * Fixes the behaviour of BetterList, a growable array whose buffer and size are open to callers.
 * The tests look at the raw storage as well as the contents, because callers can see its capacity,
 * its stale slots and whether it is the same array. Of fills a list through Add, and Used cuts the
 * buffer down to the part that size covers.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

public class BetterListTests
{
    /// <summary>
    /// Tag tells apart items that compare equal by Value, which the stability checks need.
    /// </summary>
    private sealed record Num(int Value, string Tag);

    private static BetterList<T> Of<T>(params T[] items)
    {
        var list = new BetterList<T>();
        foreach (T item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// A list that has not allocated yet, or has released its storage, has a null buffer and counts
    /// as empty.
    /// </summary>
    private static T[] Used<T>(BetterList<T> list) => list.buffer is null ? [] : list.buffer[..list.size];

    [Fact]
    public void GrowsTo32ThenDoublesAndPreAllocateIsExact()
    {
        var list = new BetterList<int>();
        Assert.Null(list.buffer);
        list.Add(1);
        Assert.Equal(32, list.buffer!.Length);
        // These 32 come on top of the one already added. The 33rd item no longer fits and doubles
        // the buffer to 64.
        for (int i = 0; i < 32; i++)
        {
            list.Add(i);
        }

        Assert.Equal(64, list.buffer.Length);

        var pre = new BetterList<int>();
        pre.PreAllocate(40);
        Assert.Equal(40, pre.buffer!.Length);
        // A smaller request never shrinks the buffer.
        pre.PreAllocate(10);
        Assert.Equal(40, pre.buffer.Length);
        // The 41st item overflows the exact 40 and doubles it to 80.
        for (int i = 0; i < 41; i++)
        {
            pre.Add(i);
        }

        Assert.Equal(80, pre.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 41), Used(pre));

        var negative = new BetterList<int>();
        // A negative size is treated as zero: the buffer is empty but no longer null.
        negative.PreAllocate(-5);
        Assert.Empty(negative.buffer!);
    }

    [Fact]
    public void InsertShiftsOrAppendsBeyondTheEnd()
    {
        var list = Of("a", "b", "c");
        list.Insert(1, "x");
        // Size is 4 here, so index 7 lies beyond the end. The item is appended without leaving a
        // gap.
        list.Insert(list.size + 3, "z");
        Assert.Equal(new[] { "a", "x", "b", "c", "z" }, Used(list));
    }

    /// <summary>
    /// With five items, a count of 10 from index 2 is cut to the 3 that remain, and index 5 lies
    /// just past the end and removes nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 10, new[] { "a", "b" })]
    [InlineData(1, 2, new[] { "a", "d", "e" })]
    [InlineData(0, 5, new string[0])]
    [InlineData(5, 1, new[] { "a", "b", "c", "d", "e" })]
    public void RemoveAtRangeClampsAndEmptiesFreedSlots(int index, int count, string[] expected)
    {
        var list = Of("a", "b", "c", "d", "e");
        list.RemoveAt(index, count);
        Assert.Equal(expected, Used(list));
        // The freed slots must be null, or the buffer would keep the removed objects alive.
        for (int i = list.size; i < 5; i++)
        {
            Assert.Null(list.buffer![i]);
        }
    }

    [Fact]
    public void RemoveRemoveAtPopAndSetItemNull()
    {
        var list = Of("a", "b", "c", "b");
        Assert.True(list.Remove("b"));
        Assert.Equal(new[] { "a", "c", "b" }, Used(list));
        Assert.Null(list.buffer![3]);
        Assert.False(list.Remove("q"));

        // Index 7 is out of range and is ignored, so only the next call removes something.
        list.RemoveAt(7);
        list.RemoveAt(0);
        Assert.Equal(new[] { "c", "b" }, Used(list));

        // Only the slot is emptied. The list keeps its size, and the null counts as an item.
        Assert.True(list.SetItemNull("b"));
        Assert.Equal(2, list.size);
        Assert.True(list.Contains(null!));
        Assert.False(list.Contains("b"));

        // This null is the emptied last item. The third Pop also gives null, but because the list
        // has run out.
        Assert.Null(list.Pop());
        Assert.Equal("c", list.Pop());
        Assert.Null(list.Pop());
        Assert.Null(new BetterList<string>().Pop());
        Assert.Equal(0, new BetterList<int>().Pop());
        Assert.False(new BetterList<string>().Contains("a"));
        Assert.False(new BetterList<string>().Remove("a"));
    }

    [Fact]
    public void ClearNullItemCompactsReferencesAndLeavesNumbersAlone()
    {
        var list = Of("a", null, "b", null, "c");
        list.ClearNullItem();
        Assert.Equal(3, list.size);
        // The kept items move forward in order, and the slots they leave behind are set to null.
        Assert.Equal(new[] { "a", "b", "c", null, null }, list.buffer![..5]);

        var numbers = Of(1, 0, 2);
        // A 0 is a value and not a missing item, so lists of value types are left as they are.
        numbers.ClearNullItem();
        Assert.Equal(new[] { 1, 0, 2 }, Used(numbers));

        numbers.ClearAnSetNull();
        Assert.Equal(0, numbers.size);
        Assert.Equal(new[] { 0, 0, 0 }, numbers.buffer![..3]);
    }

    [Fact]
    public void ToArrayTrimsAndReturnsTheStorageItself()
    {
        var list = Of(1, 2, 3);
        int[]? array = list.ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, array);
        // The buffer is trimmed from 32 to 3 and handed out itself, so a write to the array also
        // changes the list.
        Assert.Same(list.buffer, array);

        var empty = new BetterList<int>();
        empty.PreAllocate(8);
        Assert.Null(empty.ToArray());
        Assert.Null(empty.buffer);
    }

    [Fact]
    public void ClearKeepsStorageCleanPreWriteSizesItAndReleaseDropsIt()
    {
        var list = Of(1, 2, 3);
        int[] storage = list.buffer!;
        list.Clear();
        Assert.Equal(0, list.size);
        Assert.Same(storage, list.buffer);
        // The indexer does not check against size, so a cleared slot can still be read.
        Assert.Equal(1, list[0]); // stale slots stay

        list.CleanPreWrite(100);
        // Growing copies the old slots over, stale ones included, so slot 0 still reads 1.
        Assert.Equal(100, list.buffer!.Length);
        Assert.Equal(1, list[0]);

        list.Add(9);
        list.Release();
        Assert.Equal(0, list.size);
        Assert.Null(list.buffer);
    }

    [Fact]
    public void ReverseTurnsTheUsedPart()
    {
        var list = Of(1, 2, 3, 4);
        list.Reverse();
        // Only the four used slots are turned. Reversing the whole buffer of 32 would bring unused
        // zeros to the front.
        Assert.Equal(new[] { 4, 3, 2, 1 }, Used(list));
    }

    [Fact]
    public void SortIsStableAndReportsWhetherAnythingMoved()
    {
        var a3 = new Num(3, "a");
        var b3 = new Num(3, "b");
        var list = Of(a3, new Num(1, ""), b3, new Num(2, ""));
        // Sort returns true when it moved something, so the second call on the sorted list below
        // returns false.
        Assert.True(list.Sort((x, y) => x.Value.CompareTo(y.Value)));
        Assert.Equal(new[] { 1, 2, 3, 3 }, Used(list).Select(n => n.Value));
        Assert.Same(a3, list[2]);
        Assert.Same(b3, list[3]);
        Assert.False(list.Sort((x, y) => x.Value.CompareTo(y.Value)));

        var withParam = Of(a3, new Num(1, ""), b3, new Num(2, ""));
        // The extra argument is handed to the comparer on each call. Here -1 turns the order
        // round, while equal items still keep theirs.
        Assert.True(withParam.Sort<int>((x, y, sign) => sign * x.Value.CompareTo(y.Value), -1));
        Assert.Equal(new[] { 3, 3, 2, 1 }, Used(withParam).Select(n => n.Value));
        Assert.Same(a3, withParam[0]);
        Assert.False(withParam.Sort<int>((x, y, sign) => sign * x.Value.CompareTo(y.Value), -1));
        Assert.False(Of(5).Sort<int>((x, y, _) => x - y, 0));
    }

    [Fact]
    public void EnumerationReadsTheLiveSize()
    {
        var list = Of("a", "b", "c", "d");
        var seen = new List<string>();
        foreach (string item in list)
        {
            seen.Add(item);
            if (item == "b")
            {
                // Popping "d" while standing on "b" lowers size to 3, so the loop ends after "c".
                // A size copied at the start would have led it on to the removed slot.
                list.Pop();
            }
        }

        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Empty(new BetterList<string>());
    }
}
