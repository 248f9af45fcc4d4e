using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Global pool of key/value pairs and lists; the counters show pool misses on the frame-rate display.</summary>
public static class KvKeyValuePool
{
    public static bool USE_POOL = true;

    /// <summary>Pairs created because the pool was empty, in the running world.</summary>
    public static int ValueCount
    {
        get => State.valueCount;
        set => State.valueCount = value;
    }

    /// <summary>Lists created because the pool was empty, in the running world.</summary>
    public static int ListCount
    {
        get => State.listCount;
        set => State.listCount = value;
    }

    // Oldest idle element first.
    internal static Queue<KvListValue> listPools => State.lists;

    internal static Queue<KvKeyValue> valuePools => State.values;

    // Each running world pools its own: two hosts in one process never hand each other a pair.
    private static PoolState State => WorldState.Get<PoolState>();

    public static KvKeyValue GetValue(string key, object? value)
    {
        var state = State;
        if (USE_POOL && state.values.Count > 0)
        {
            var pair = state.values.Dequeue();
            pair.key = key;
            pair.value = value;
            return pair;
        }
        if (USE_POOL)
        {
            state.valueCount++;
        }
        return new KvKeyValue(key, value);
    }

    public static void PutValue(KvKeyValue? pair)
    {
        if (USE_POOL && pair != null)
        {
            valuePools.Enqueue(pair);
        }
    }

    public static KvListValue GetListValue()
    {
        var state = State;
        if (USE_POOL && state.lists.Count > 0)
        {
            var list = state.lists.Dequeue();
            list.mInPool = false;
            return list;
        }
        if (USE_POOL)
        {
            state.listCount++;
        }
        return new KvListValue();
    }

    public static void PutListValue(KvListValue? list)
    {
        if (USE_POOL && list != null)
        {
            listPools.Enqueue(list);
        }
    }

    public static void Clear()
    {
        var state = State;
        state.valueCount = 0;
        state.listCount = 0;
        state.lists.Clear();
        state.values.Clear();
    }

    private sealed class PoolState
    {
        public readonly Queue<KvListValue> lists = new();
        public readonly Queue<KvKeyValue> values = new();
        public int valueCount;
        public int listCount;
    }
}
