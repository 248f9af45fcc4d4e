/*
 * Prepares a bus with four listeners on id 7, a queue of 256 entries and a pool holding one
 * released list, then times one operation on each. The fields live across invocations, so the
 * warm-up in Setup pays for first-time growth.
 */
using BenchmarkDotNet.Attributes;

namespace Kelvarn.Bench.Core;

/// <summary>Hot paths that should allocate nothing once warm: a bus raise, a heap round trip, a pool round trip.</summary>
[MemoryDiagnoser]
public class EventAndContainerBench
{
    private readonly KvEvent mBus = new("scene");
    private readonly KeyPriorityQueue<int, object, long> mQueue = new();
    private readonly ObjectPool<List<int>> mPool = new(null, l => l.Clear());
    private readonly object mValue = new();
    private long mSum;

    [GlobalSetup]
    public void Setup()
    {
        var owners = new Counter[4];
        for (int i = 0; i < owners.Length; i++)
        {
            owners[i] = new Counter();
            mBus.Reg(7, owners[i].OnLong);
        }

        for (int i = 0; i < 256; i++)
        {
            // The remainder scatters priorities over 0 to 100 instead of inserting them in order;
            // 256 entries must share some, and i = 15 gets 105 % 101 = 4.
            mQueue.Enqueue(i, mValue, i * 7 % 101);
        }

        mPool.Release(mPool.Get());
    }

    private sealed class Counter
    {
        public long Sum;

        public void OnLong(long value) => Sum += value;
    }

    [Benchmark]
    public long RaiseToListeners()
    {
        mBus.Exec(7, 3L);
        return ++mSum;
    }

    [Benchmark]
    public object EnqueueDequeue()
    {
        mQueue.Enqueue(999, mValue, 50);
        return mQueue.Dequeue();
    }

    [Benchmark]
    public int PoolGetRelease()
    {
        List<int> list = mPool.Get();
        list.Add(1);
        mPool.Release(list);
        return list.Capacity;
    }
}
