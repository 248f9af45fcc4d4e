namespace Kelvarn;

/// <summary>Global pool of key/value pairs and lists; the counters show pool misses on the frame-rate display.</summary>
public static class KvKeyValuePool
{
    public static bool USE_POOL = true;

    /// <summary>Pairs created because the pool was empty.</summary>
    public static int ValueCount;

    /// <summary>Lists created because the pool was empty.</summary>
    public static int ListCount;

    // Oldest idle element first.
    internal static readonly Queue<KvListValue> listPools = new();
    internal static readonly Queue<KvKeyValue> valuePools = new();

    public static KvKeyValue GetValue(string key, object? value)
    {
        if (USE_POOL && valuePools.Count > 0)
        {
            var pair = valuePools.Dequeue();
            pair.key = key;
            pair.value = value;
            return pair;
        }
        if (USE_POOL)
        {
            ValueCount++;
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
        if (USE_POOL && listPools.Count > 0)
        {
            var list = listPools.Dequeue();
            list.mInPool = false;
            return list;
        }
        if (USE_POOL)
        {
            ListCount++;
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
        ValueCount = 0;
        ListCount = 0;
        listPools.Clear();
        valuePools.Clear();
    }
}
