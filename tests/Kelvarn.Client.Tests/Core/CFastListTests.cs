/*
 * Exercises CFastList, a doubly linked list with a marker node behind its last item and iterators
 * in the C++ style. The tests change a list and pass it to AssertConsistent, which walks it in
 * both directions and compares the count. Removal is checked on the nodes too, since a removed
 * node must lose its links.
 */
namespace Kelvarn.Client.Tests.Core;

public class CFastListTests
{
    private static CFastList<string> Of(params string[] items)
    {
        var list = new CFastList<string>();
        foreach (string item in items)
        {
            list.push_back(item);
        }

        return list;
    }

    /// <summary>
    /// Goes forward using only the iterator operations, so it also tests their comparison and
    /// increment.
    /// </summary>
    private static List<string> Walk(CFastList<string> list)
    {
        var items = new List<string>();
        for (var it = list.begin(); it != list.end(); it++)
        {
            items.Add(it.value);
        }

        return items;
    }

    /// <summary>Checks the links both ways and the count.</summary>
    private static void AssertConsistent(CFastList<string> list, params string[] expected)
    {
        Assert.Equal(expected, Walk(list));
        Assert.Equal(expected.Length, list.size());
        var backwards = new List<string>();
        // Starts at the marker, whose m_pLast is the last item. The walk ends at the first item's
        // null link or, in an empty list, at once, because the marker then points to itself.
        for (var node = list.back_ptr().m_pLast; !ReferenceEquals(node, list.back_ptr()) && node is not null; node = node.m_pLast)
        {
            backwards.Add(node.m_value);
        }

        Assert.Equal(expected.Reverse(), backwards);
        if (expected.Length == 0)
        {
            Assert.True(list.begin() == list.end());
            Assert.Same(list.back_ptr(), list.back_ptr().m_pLast);
        }
        else
        {
            // The first item has no predecessor; it does not link back round to the marker.
            Assert.Null(list.front_ptr().m_pLast);
            Assert.Equal(expected[0], list.front());
            Assert.Equal(expected[^1], list.back());
        }
    }

    [Fact]
    public void NewListIsEmptyAndAppendWalksInOrder()
    {
        var list = new CFastList<string>();
        AssertConsistent(list);
        // end() returns the same iterator object each time, which
        // SwapExchangesContentsAndEndIterators relies on.
        Assert.Same(list.end(), list.end());
        Assert.True(list.begin().Equals(list.end()));
        Assert.False(list.begin().Equals("x"));

        list.push_back("a");
        list.push_back(new CFastList<string>.CFastListNode("b"));
        list.push_back("c");
        AssertConsistent(list, "a", "b", "c");
    }

    [Fact]
    public void PopBackDownToEmptyAndAppendAgain()
    {
        var list = Of("a", "b", "c");
        list.pop_back();
        AssertConsistent(list, "a", "b");
        list.pop_back();
        list.pop_back();
        AssertConsistent(list);
        // Popping an empty list does nothing; in particular the count must not drop below zero.
        list.pop_back();
        AssertConsistent(list);
        list.push_back("d");
        AssertConsistent(list, "d");
    }

    [Fact]
    public void PopFrontUnlinksTheNodeAndResetsTheMarker()
    {
        var list = Of("a", "b");
        CFastList<string>.CFastListNode first = list.front_ptr();
        list.pop_front();
        AssertConsistent(list, "b");
        Assert.Null(first.m_pNext);
        Assert.Null(first.m_pLast);

        list.pop_front();
        AssertConsistent(list);
        list.pop_front();
        AssertConsistent(list);

        // Appending after the list was emptied from the front works only if the marker was reset
        // to point to itself.
        list.push_back("c");
        list.push_back("d");
        AssertConsistent(list, "c", "d");
        list.pop_back();
        AssertConsistent(list, "c");
    }

    [Fact]
    public void EraseHeadMiddleOnlyAndEnd()
    {
        var list = Of("a", "b");
        list.erase(list.begin());
        AssertConsistent(list, "b");
        list.erase(list.begin());
        AssertConsistent(list);
        // Erasing the end position does nothing, so the marker cannot be removed.
        list.erase(list.end());
        AssertConsistent(list);

        list = Of("a", "b", "c", "d");
        var it = list.begin();
        it++;
        // The iterator keeps pointing to the removed node, which is why its links can be checked
        // and it can be erased a second time.
        list.erase(it); // b
        Assert.Null(it.ptr!.m_pNext);
        AssertConsistent(list, "a", "c", "d");
        list.erase(it); // already gone: must not touch the count
        AssertConsistent(list, "a", "c", "d");

        // Walk and erase, keeping the next position first.
        for (var cur = list.begin(); cur != list.end();)
        {
            // Erasing sets the node's m_pNext to null, so the next position has to be taken before
            // the erase. Advancing cur afterwards would lose the rest of the list.
            var next = new CFastList<string>.iterator(cur.ptr!.m_pNext);
            if (cur.value != "c")
            {
                list.erase(cur);
            }

            cur = next;
        }

        AssertConsistent(list, "c");
    }

    [Fact]
    public void ClearUnlinksEveryNode()
    {
        var list = Of("a", "b", "c");
        var nodes = new List<CFastList<string>.CFastListNode>();
        // The nodes are gathered before the clear, since they can no longer be reached through the
        // list afterwards.
        for (var it = list.begin(); it != list.end(); it++)
        {
            nodes.Add(it.ptr!);
        }

        list.clear();
        AssertConsistent(list);
        Assert.All(nodes, n => Assert.True(n.m_pLast is null && n.m_pNext is null));
        list.push_back("x");
        AssertConsistent(list, "x");
    }

    [Fact]
    public void SwapExchangesContentsAndEndIterators()
    {
        var left = Of("a", "b");
        var right = Of("c");
        var leftEnd = left.end();
        var rightEnd = right.end();
        left.swap(right);
        AssertConsistent(left, "c");
        AssertConsistent(right, "a", "b");
        // The end iterators move with the contents: left now ends where right ended. An end taken
        // before the swap therefore belongs to the other list.
        Assert.Same(rightEnd, left.end());
        Assert.Same(leftEnd, right.end());
    }
}
