/*
 * Keeps entries in a heap where the entry at position i has its parent at i / 2 and its children
 * at 2i and 2i + 1. Enqueue puts an entry at the end and lets SiftUp raise it; Dequeue and Remove
 * fill the gap with the last entry and restore order with Heapify, or with SiftUp when Remove's
 * moved entry belongs higher. After a change these three compare the head value with the earlier
 * one, so firstElementChanged handlers run once the heap is in order.
 */
namespace Kelvarn;

/// <summary>
/// Binary min-heap of (key, value, priority) entries in a list with 1-based positions; the smallest
/// priority is at the head. Entries are removable by key. Equal priorities are not kept in arrival order:
/// a newer entry rises above older equal ones. Not locked.
/// </summary>
public class KeyPriorityQueue<K, V, P>
{
    /// <summary>One entry, stored by value in the heap list.</summary>
    public readonly struct HeapNode
    {
        public HeapNode(K key, V value, P priority)
        {
            Key = key;
            Value = value;
            Priority = priority;
        }

        public K Key { get; }

        public V Value { get; }

        public P Priority { get; }
    }

    private readonly List<HeapNode> mHeaps = new();
    /// <summary>
    /// Fills slot 0 so that positions start at 1, and overwrites vacated slots so the list drops
    /// its references to removed keys and values.
    /// </summary>
    private readonly HeapNode mPlaceHolder = default;
    private readonly Comparer<P> mPriorityComparer = Comparer<P>.Default;
    /// <summary>
    /// Entries in use, at positions 1 to mSize; the list can be longer, because removals leave
    /// their vacated slots in it.
    /// </summary>
    private int mSize;

    public KeyPriorityQueue()
    {
        mHeaps.Add(mPlaceHolder);
    }

    /// <summary>Raised with the queue as sender when the head's value changes to another one.</summary>
    public event EventHandler<KeyPriorityQueueChangedEA<V>>? firstElementChanged;

    public int Count => mSize;

    public IReadOnlyList<K> Keys
    {
        get
        {
            var keys = new List<K>(mSize);
            for (int i = 1; i <= mSize; i++)
            {
                keys.Add(mHeaps[i].Key);
            }

            return keys;
        }
    }

    public IReadOnlyList<V> Values
    {
        get
        {
            var values = new List<V>(mSize);
            for (int i = 1; i <= mSize; i++)
            {
                values.Add(mHeaps[i].Value);
            }

            return values;
        }
    }

    public void Enqueue(K key, V value, P priority)
    {
        V oldHead = HeadValue();
        mSize++;
        // Vacated slots are reused first. With 3 entries in 4 slots, mSize becomes 4 and one slot
        // is added.
        if (mHeaps.Count <= mSize)
        {
            mHeaps.Add(mPlaceHolder);
        }

        SiftUp(mSize, new HeapNode(key, value, priority));
        RaiseIfChanged(oldHead);
    }

    public V Dequeue()
    {
        if (mSize == 0)
        {
            return default!;
        }

        V removed = mHeaps[1].Value;
        mHeaps[1] = mHeaps[mSize];
        mHeaps[mSize] = mPlaceHolder;
        mSize--;
        Heapify(1);
        OnFirstElementChanged(removed, HeadValue());
        return removed;
    }

    public V Peek() => HeadValue();

    public V Remove(K key)
    {
        if (mSize == 0)
        {
            return default!;
        }

        V oldHead = HeadValue();
        var keyComparer = EqualityComparer<K>.Default;
        int index = -1;
        // Linear scan, since the heap is ordered by priority and not by key; among duplicate keys
        // only the entry at the lowest position goes.
        for (int i = 1; i <= mSize; i++)
        {
            if (keyComparer.Equals(mHeaps[i].Key, key))
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            return default!;
        }

        V removed = mHeaps[index].Value;
        mHeaps[index] = mHeaps[mSize];
        mHeaps[mSize] = mPlaceHolder;
        mSize--;
        // If the removed entry was the last one, nothing moved and the order still holds.
        if (index <= mSize)
        {
            HeapNode moved = mHeaps[index];
            // The last entry may come from another branch and order before its new parent. With
            // priorities 1, 10, 2, 11, 12, 3, 4, removing 11 puts 4 under 10, so it has to rise.
            if (index > 1 && IsHigher(moved.Priority, mHeaps[index / 2].Priority))
            {
                SiftUp(index, moved);
            }
            else
            {
                Heapify(index);
            }
        }

        RaiseIfChanged(oldHead);
        return removed;
    }

    /// <summary>
    /// The first value, in pre-order from the head, that <paramref name="match"/> accepts among the entries
    /// whose priority is not beyond <paramref name="priority"/>; subtrees beyond the bound are skipped.
    /// </summary>
    public V FindByPriority(P priority, Predicate<V> match)
    {
        if (mSize == 0)
        {
            return default!;
        }

        Find(1, priority, match, out V found);
        return found;
    }

    public void Clear()
    {
        // Slot 0 stays, so the next Enqueue still appends at position 1.
        mHeaps.RemoveRange(1, mHeaps.Count - 1);
        mSize = 0;
    }

    /// <summary>True when <paramref name="p1"/> orders before <paramref name="p2"/> or equal to it.</summary>
    protected virtual bool IsHigher(P p1, P p2) => mPriorityComparer.Compare(p1, p2) <= 0;

    private bool Find(int index, P priority, Predicate<V> match, out V found)
    {
        found = default!;
        if (index > mSize)
        {
            return false;
        }

        HeapNode node = mHeaps[index];
        // No child orders before its parent, so a node beyond the bound rules out everything below
        // it.
        if (!IsHigher(node.Priority, priority))
        {
            return false;
        }

        if (node.Value is not null && match(node.Value))
        {
            found = node.Value;
            return true;
        }

        return Find(2 * index, priority, match, out found) || Find(2 * index + 1, priority, match, out found);
    }

    /// <summary>
    /// Shifts parents down into the gap and writes the node once, at its final position; whatever
    /// was in the starting slot is overwritten.
    /// </summary>
    private void SiftUp(int index, HeapNode node)
    {
        while (index > 1)
        {
            int parent = index / 2;
            if (!IsHigher(node.Priority, mHeaps[parent].Priority))
            {
                break;
            }

            mHeaps[index] = mHeaps[parent];
            index = parent;
        }

        mHeaps[index] = node;
    }

    private void Heapify(int index)
    {
        while (true)
        {
            int left = 2 * index;
            int right = left + 1;
            int best = index;
            if (left <= mSize && IsHigher(mHeaps[left].Priority, mHeaps[index].Priority))
            {
                best = left;
            }

            // Compared with best rather than index, so the smaller child rises: for 5 above 3 and
            // 2, best becomes left, then right.
            if (right <= mSize && IsHigher(mHeaps[right].Priority, mHeaps[best].Priority))
            {
                best = right;
            }

            if (best == index)
            {
                return;
            }

            (mHeaps[index], mHeaps[best]) = (mHeaps[best], mHeaps[index]);
            index = best;
        }
    }

    private V HeadValue() => mSize > 0 ? mHeaps[1].Value : default!;

    private void RaiseIfChanged(V oldHead) => OnFirstElementChanged(oldHead, HeadValue());

    private void OnFirstElementChanged(V oldHead, V newHead)
    {
        if (SameValue(oldHead, newHead))
        {
            return;
        }

        firstElementChanged?.Invoke(this, new KeyPriorityQueueChangedEA<V>(oldHead, newHead));
    }

    /// <summary>
    /// Value types compare by equality and references by identity, so an equal but separate object
    /// counts as a new head. An empty queue counts as default: enqueuing 0 into an empty int queue
    /// raises nothing.
    /// </summary>
    private static bool SameValue(V a, V b)
    {
        if (typeof(V).IsValueType)
        {
            return EqualityComparer<V>.Default.Equals(a, b);
        }

        return ReferenceEquals(a, b);
    }
}
