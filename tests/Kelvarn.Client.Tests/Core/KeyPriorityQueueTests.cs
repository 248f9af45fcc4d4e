/*
 * Exercises a priority queue that hands out the smallest priority first, can also remove by key,
 * and raises an event when its head changes. Fixed cases pin down the exact tie order and the
 * event contents, and a long random run compares the queue with a plain list after each step. The
 * tie rules are part of the tested behaviour: an entry that rises passes its equals, and one that
 * sinks gives way to the right child. Any rewrite of the sifting code has to keep both.
 */
namespace Kelvarn.Client.Tests.Core;

public class KeyPriorityQueueTests
{
    /// <summary>
    /// A reference type without its own equality, so tests can tell apart two entries with the same
    /// priority by identity.
    /// </summary>
    private sealed class Item(string name)
    {
        public string Name { get; } = name;

        public override string ToString() => Name;
    }

    /// <summary>
    /// Returns a queue together with a list that grows by one (old head, new head) pair for each
    /// event raised.
    /// </summary>
    private static (KeyPriorityQueue<int, Item, long> Queue, List<(Item? Old, Item? New)> Changes) NewQueue()
    {
        var queue = new KeyPriorityQueue<int, Item, long>();
        var changes = new List<(Item?, Item?)>();
        queue.firstElementChanged += (sender, e) =>
        {
            Assert.Same(queue, sender);
            changes.Add((e.OldFirstElement, e.NewFirstElement));
        };
        return (queue, changes);
    }

    /// <summary>
    /// Each value equals its priority, so the output can be compared with the sorted input. The
    /// last row has a duplicate and both extremes of long, where comparing by subtraction would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 30, 10, 20 })]
    [InlineData(new long[] { 1, 2, 3, 4, 5 })]
    [InlineData(new long[] { 5, 4, 3, 2, 1 })]
    [InlineData(new long[] { 7, -3, 7, 0, long.MaxValue, long.MinValue, 2 })]
    public void DequeuesInPriorityOrder(long[] priorities)
    {
        var queue = new KeyPriorityQueue<int, long, long>();
        for (int i = 0; i < priorities.Length; i++)
        {
            queue.Enqueue(i, priorities[i], priorities[i]);
        }

        var output = new List<long>();
        while (queue.Count > 0)
        {
            output.Add(queue.Dequeue());
        }

        Assert.Equal(priorities.OrderBy(p => p), output);
    }

    /// <summary>
    /// The fixed seed makes a failing run repeatable. After each operation the count and the head's
    /// priority must agree with the reference list.
    /// </summary>
    [Fact]
    public void RandomisedOperationsMatchASortedReference()
    {
        var rng = new System.Random(1234);
        var queue = new KeyPriorityQueue<int, Item, int>();
        var reference = new List<(int Key, Item Value, int Priority)>();
        int nextKey = 0;
        for (int step = 0; step < 20000; step++)
        {
            int op = rng.Next(10);
            // Of ten draws, 0 to 4 add, 5 to 7 dequeue and 8 to 9 remove by key. An empty queue
            // forces an add, so the other branches always have an entry to take.
            if (op < 5 || reference.Count == 0)
            {
                int priority = rng.Next(50); // small range: plenty of ties
                var item = new Item("i" + nextKey);
                // Worked out before the add, while the reference list still lacks the new entry.
                // Less-or-equal reflects the tie rule: a newcomer equal to the minimum becomes the
                // head.
                bool takesHead = reference.Count == 0 || priority <= reference.Min(e => e.Priority);
                queue.Enqueue(nextKey, item, priority);

                // Ties: an entry equal to the smallest priority rises above the older ones to the head.
                if (takesHead)
                {
                    Assert.Same(item, queue.Peek());
                }

                reference.Add((nextKey, item, priority));
                nextKey++;
            }
            else if (op < 8)
            {
                int min = reference.Min(e => e.Priority);
                Item got = queue.Dequeue();
                // Several entries may share the minimum, so the dequeued one is found by reference
                // and only its priority is compared.
                int index = reference.FindIndex(e => ReferenceEquals(e.Value, got));
                Assert.True(index >= 0);
                Assert.Equal(min, reference[index].Priority);
                reference.RemoveAt(index);
            }
            else
            {
                // Picks any live entry, so removal by key is tried at the head, in the middle and
                // at the end of the heap.
                var victim = reference[rng.Next(reference.Count)];
                Assert.Same(victim.Value, queue.Remove(victim.Key));
                reference.Remove(victim);
            }

            Assert.Equal(reference.Count, queue.Count);
            if (reference.Count > 0)
            {
                Assert.Equal(reference.Min(e => e.Priority), reference.Single(e => ReferenceEquals(e.Value, queue.Peek())).Priority);
            }
        }

        // Both sides are sorted because the queue's key order need not be sorted or match the
        // order of insertion.
        Assert.Equal(reference.Select(e => e.Key).OrderBy(k => k), queue.Keys.OrderBy(k => k));
        var drained = new List<int>();
        while (queue.Count > 0)
        {
            Item value = queue.Dequeue();
            // The reference list is not reduced while draining, so each value can still be looked
            // up for its priority.
            drained.Add(reference.Single(e => ReferenceEquals(e.Value, value)).Priority);
        }

        Assert.Equal(reference.Select(e => e.Priority).OrderBy(p => p), drained);
    }

    /// <summary>
    /// Equal priorities do not leave in order of arrival: x, y, z go in and z, x, y come out.
    /// </summary>
    [Fact]
    public void NewerEntryOfEqualPriorityTakesTheHead()
    {
        var (queue, _) = NewQueue();
        var x = new Item("x");
        var y = new Item("y");
        var z = new Item("z");
        queue.Enqueue(1, x, 5);
        queue.Enqueue(2, y, 5);
        Assert.Same(y, queue.Peek());
        queue.Enqueue(3, z, 5);
        Assert.Same(z, queue.Peek());

        // Sift-down lets the right child win a tie with the left: after z leaves, y (moved to the top
        // from the last slot) meets x on the left and x takes its place.
        Assert.Same(z, queue.Dequeue());
        Assert.Same(x, queue.Dequeue());
        Assert.Same(y, queue.Dequeue());
    }

    /// <summary>
    /// The flag takes the head out by key or by Dequeue; both must repair the heap in the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASinkingEntryMeetingTwoEqualChildrenGivesWayToTheRightOne(bool byRemove)
    {
        // Heap slots: a(0) on top, b(5) left, c(5) right, d(9) under b. When a leaves, d sinks from the top
        // and meets b and c with equal priorities: the right child, c, takes the top.
        var (queue, _) = NewQueue();
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var d = new Item("d");
        queue.Enqueue(1, a, 0);
        queue.Enqueue(2, b, 5);
        queue.Enqueue(3, c, 5);
        queue.Enqueue(4, d, 9);
        Assert.Same(a, byRemove ? queue.Remove(1) : queue.Dequeue());
        Assert.Same(c, queue.Peek());
        Assert.Equal(new[] { c, b, d }, new[] { queue.Dequeue(), queue.Dequeue(), queue.Dequeue() });
    }

    /// <summary>
    /// For a reference value type, none means null. Asking an empty queue must neither throw nor
    /// raise an event.
    /// </summary>
    [Fact]
    public void EmptyQueueAnswersNoneAndRaisesNothing()
    {
        var (queue, changes) = NewQueue();
        Assert.Null(queue.Peek());
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Remove(4));
        Assert.Null(queue.FindByPriority(100, _ => true));
        Assert.Empty(queue.Keys);
        Assert.Empty(changes);
    }

    [Fact]
    public void HeadChangeEventsCarryOldAndNewHead()
    {
        var (queue, changes) = NewQueue();
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        queue.Enqueue(1, a, 20);
        queue.Enqueue(2, b, 30); // larger: no change
        queue.Enqueue(3, c, 10); // new smallest
        // The add with priority 30 leaves no pair, because the head stayed a. The first pair has
        // null as its old head since the queue was empty.
        Assert.Equal(new (Item?, Item?)[] { (null, a), (a, c) }, changes);

        changes.Clear();
        Assert.Null(queue.Remove(99));
        Assert.Same(b, queue.Remove(2)); // not the head: no event
        Assert.Empty(changes);

        Assert.Same(c, queue.Dequeue());
        Assert.Same(a, queue.Dequeue());
        // Since b was removed earlier, a is the last entry and its departure reports null as the
        // new head.
        Assert.Equal(new (Item?, Item?)[] { (c, a), (a, null) }, changes);
    }

    /// <summary>
    /// Keys are array indexes, so key 3 is priority 20 and key 5 is priority 60. The full drain
    /// then shows that filling the two gaps left the order intact.
    /// </summary>
    [Fact]
    public void RemoveFromTheMiddleKeepsHeapOrder()
    {
        var queue = new KeyPriorityQueue<int, string, int>();
        int[] priorities = [50, 10, 40, 20, 30, 60, 5, 45];
        for (int i = 0; i < priorities.Length; i++)
        {
            queue.Enqueue(i, "v" + priorities[i], priorities[i]);
        }

        Assert.Equal("v20", queue.Remove(3));
        Assert.Equal("v60", queue.Remove(5));
        var output = new List<string>();
        while (queue.Count > 0)
        {
            output.Add(queue.Dequeue());
        }

        Assert.Equal(new[] { "v5", "v10", "v30", "v40", "v45", "v50" }, output);
    }

    /// <summary>
    /// The queue does not reject a repeated key. Remove takes the match nearest the top, so "early"
    /// goes first although it was added second, and a third call finds nothing.
    /// </summary>
    [Fact]
    public void DuplicateKeysAreHeldTwiceAndRemovedInPositionOrder()
    {
        var queue = new KeyPriorityQueue<int, string, int>();
        queue.Enqueue(7, "late", 30);
        queue.Enqueue(7, "early", 10); // rises to position 1
        Assert.Equal(2, queue.Count);
        Assert.Equal("early", queue.Remove(7));
        Assert.Equal("late", queue.Remove(7));
        Assert.Null(queue.Remove(7));
    }

    /// <summary>
    /// The bound is inclusive: 20 finds p20, and 30 finds p30. With 20, p30 is not found even
    /// though the predicate accepts it, and 9 lies below every entry.
    /// </summary>
    [Theory]
    [InlineData(20, "all", "p10")]
    [InlineData(20, "p30", null)]
    [InlineData(30, "p30", "p30")]
    [InlineData(9, "all", null)]
    [InlineData(20, "p20", "p20")]
    public void FindByPriorityLooksOnlyAtEntriesWithinTheBound(int bound, string accept, string? expected)
    {
        var queue = new KeyPriorityQueue<int, string, int>();
        queue.Enqueue(1, "p10", 10);
        queue.Enqueue(2, "p20", 20);
        queue.Enqueue(3, "p30", 30);
        Assert.Equal(expected, queue.FindByPriority(bound, v => accept == "all" || v == accept));
    }

    /// <summary>
    /// Value 300 has priority 15, within the bound of 20, so the bound is clearly applied to the
    /// priority and not to the value.
    /// </summary>
    [Fact]
    public void FindByPriorityWorksForValueTypes()
    {
        var queue = new KeyPriorityQueue<int, int, int>();
        queue.Enqueue(1, 100, 10);
        queue.Enqueue(2, 200, 20);
        queue.Enqueue(3, 300, 15);
        Assert.Equal(300, queue.FindByPriority(20, v => v == 300));
    }

    [Fact]
    public void ClearEmptiesAndTheQueueStaysUsable()
    {
        var (queue, changes) = NewQueue();
        queue.Enqueue(1, new Item("a"), 1);
        queue.Enqueue(2, new Item("b"), 2);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.Peek());

        var c = new Item("c");
        // Drops the pairs gathered so far, so only the add that follows is judged. Its old head
        // must be null, which shows that Clear forgot the former one.
        changes.Clear();
        queue.Enqueue(3, c, 3);
        Assert.Same(c, queue.Peek());
        Assert.Equal(new (Item?, Item?)[] { (null, c) }, changes);
        Assert.Equal(new[] { 3 }, queue.Keys);
        Assert.Equal(new[] { c }, queue.Values);
    }
}
