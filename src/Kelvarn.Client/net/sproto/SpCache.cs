using System.Diagnostics;
using System.Text;

namespace Kelvarn;

/// <summary>
/// Pool of <see cref="SpObject"/>: send tables, receive tables and simple values, one per thread.
/// Whoever finishes with a built or decoded message gives its root back once with <see cref="SpObject.DestroyObj"/>.
/// </summary>
public class SpCache
{
    /// <summary>When false every take makes a new object and returns are ignored.</summary>
    public static bool USE_POOL = true;

    /// <summary>Per-caller statistics of takes and returns.</summary>
    public static bool SHOW_STAT = false;

    private const double STAT_INTERVAL = 0.1;

    /// <summary>Free tables and free simple values the pool keeps at most; more are left to the collector.</summary>
    public const int MAX_FREE_TABLES = 2048;
    public const int MAX_FREE_SIMPLES = 8192;

    /// <summary>Free receive tables of a large capacity kept apart for long arrays (an area-of-interest batch's list).</summary>
    public const int MAX_FREE_LARGE_TABLES = 8;

    // One pool per thread: the client uses it on the main thread only, and the local test servers,
    // which share the codec, decode on their own threads without touching the client's pool.
    [ThreadStatic]
    private static SpCache? sInstance;

    // Taken from the front, returned to the back.
    private readonly Queue<SpObject> mCacheSendObjs = new();
    private readonly Queue<SpObject> mCacheRecvObjs = new();
    private readonly Queue<SpObject> mCacheSimpleObjs = new();
    private readonly Stack<SpObject> mCacheLargeRecvObjs = new();

    private Dictionary<int, Dictionary<string, int>>? mCacheStatDic;
    private StringBuilder? mStatBuilder;
    private double mStatTime = double.NegativeInfinity;

    public static SpCache Instance() => sInstance ??= new SpCache();

    /// <summary>A table for sending (1) or receiving (2); any other type gives a new unpooled table.</summary>
    public SpObject GetCacheSpObj(int cacheType)
    {
        SpObject obj;
        if (USE_POOL && (cacheType == 1 || cacheType == 2))
        {
            var list = cacheType == 1 ? mCacheSendObjs : mCacheRecvObjs;
            if (list.Count == 0)
            {
                DoStat();
                obj = new SpObject(cacheType);
            }
            else
            {
                obj = list.Dequeue();
            }
        }
        else
        {
            obj = new SpObject(cacheType);
        }
        if (SHOW_STAT)
        {
            obj.mFromStr = new StackTrace(1, false).ToString();
            UpdateStat(cacheType, obj.mFromStr, false);
        }
        return obj;
    }

    /// <summary>A receive table for a decoded array: a large one when the pool has one, so a long array does not regrow.</summary>
    public SpObject GetCacheArrayObj()
    {
        if (USE_POOL && !SHOW_STAT && mCacheLargeRecvObjs.Count > 0)
        {
            return mCacheLargeRecvObjs.Pop();
        }
        return GetCacheSpObj(2);
    }

    public SpObject GetSimpleSpObj(object? value)
    {
        var obj = TakeSimple();
        obj.SetValue(value);
        return obj;
    }

    public SpObject GetSimpleSpObj(long value)
    {
        var obj = TakeSimple();
        obj.SetLong(value);
        return obj;
    }

    public SpObject GetSimpleSpObj(int value)
    {
        var obj = TakeSimple();
        obj.SetInt(value);
        return obj;
    }

    public SpObject GetSimpleSpObj(bool value)
    {
        var obj = TakeSimple();
        obj.SetBoolean(value);
        return obj;
    }

    public SpObject GetSimpleSpObj(double value)
    {
        var obj = TakeSimple();
        obj.SetDouble(value);
        return obj;
    }

    /// <summary>A string value holding a pooled copy of <paramref name="bytes"/> (see <see cref="SpObject.SetPooledBytes"/>).</summary>
    public SpObject GetPooledBytesSpObj(ReadOnlySpan<byte> bytes)
    {
        var obj = TakeSimple();
        obj.SetPooledBytes(bytes);
        return obj;
    }

    // A pooled or new simple value of kind Null, for the caller to set.
    private SpObject TakeSimple()
    {
        SpObject obj;
        if (USE_POOL && mCacheSimpleObjs.Count > 0)
        {
            obj = mCacheSimpleObjs.Dequeue();
        }
        else
        {
            if (USE_POOL)
            {
                DoStat();
            }
            obj = new SpObject((object?)null);
        }
        if (SHOW_STAT)
        {
            obj.mFromStr = new StackTrace(2, false).ToString();
            UpdateStat(0, obj.mFromStr, false);
        }
        return obj;
    }

    public void AddCache(SpObject? obj)
    {
        if (obj == null || !USE_POOL)
        {
            return;
        }
        bool isTable = obj.IsTable();
        var large = false;
        if (isTable)
        {
            var table = obj.AsTable();
            if (table != null)
            {
                foreach (var child in table.Values)
                {
                    child?.DestroyObj();
                }
            }
            large = obj.ResetTable(obj.mCacheType == 2 && mCacheLargeRecvObjs.Count < MAX_FREE_LARGE_TABLES);
        }
        if (SHOW_STAT)
        {
            UpdateStat(obj.mCacheType, obj.mFromStr ?? string.Empty, true);
            obj.mFromStr = null;
        }
        if (!isTable)
        {
            obj.Clean();
            Keep(mCacheSimpleObjs, obj, MAX_FREE_SIMPLES);
        }
        else if (large)
        {
            mCacheLargeRecvObjs.Push(obj);
        }
        else if (obj.mCacheType == 2)
        {
            Keep(mCacheRecvObjs, obj, MAX_FREE_TABLES);
        }
        else if (obj.mCacheType == 1)
        {
            Keep(mCacheSendObjs, obj, MAX_FREE_TABLES);
        }
        else
        {
            LogHelper.Error("AddCache :: error type  !!  type = " + obj.mCacheType);
        }
    }

    // A burst of big messages must not leave its whole object count in the pool for good.
    private static void Keep(Queue<SpObject> free, SpObject obj, int max)
    {
        if (free.Count < max)
        {
            free.Enqueue(obj);
        }
    }

    /// <summary>Drops every free object; objects in use are not touched.</summary>
    public void DoClean()
    {
        mCacheSendObjs.Clear();
        mCacheRecvObjs.Clear();
        mCacheSimpleObjs.Clear();
        mCacheLargeRecvObjs.Clear();
        mStatBuilder?.Clear();
    }

    public int GetSimpleCount() => mCacheSimpleObjs.Count;

    public int GetRecvCount() => mCacheRecvObjs.Count;

    public int GetSendCount() => mCacheSendObjs.Count;

    public void UpdateStat(int type, string from, bool isDel)
    {
        if (!SHOW_STAT)
        {
            return;
        }
        mCacheStatDic ??= new Dictionary<int, Dictionary<string, int>>();
        if (!mCacheStatDic.TryGetValue(type, out var paths))
        {
            paths = new Dictionary<string, int>();
            mCacheStatDic[type] = paths;
        }
        if (isDel)
        {
            if (!paths.TryGetValue(from, out var count))
            {
                LogHelper.Error("error to del !!!! " + from);
                return;
            }
            if (count <= 1)
            {
                paths.Remove(from);
            }
            else
            {
                paths[from] = count - 1;
            }
        }
        else
        {
            paths[from] = paths.TryGetValue(from, out var count) ? count + 1 : 1;
        }
    }

    public void DoStat()
    {
        if (!SHOW_STAT || mCacheStatDic == null)
        {
            return;
        }
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (now - mStatTime < STAT_INTERVAL)
        {
            return;
        }
        mStatTime = now;
        mStatBuilder ??= new StringBuilder();
        mStatBuilder.Clear();
        foreach (var (type, paths) in mCacheStatDic)
        {
            mStatBuilder.AppendFormat("dump type = {0} count = {1}\n", type, paths.Count);
            foreach (var (path, count) in paths)
            {
                mStatBuilder.AppendFormat("\tdump count = {0} from = {1}\n", count, path);
            }
            mStatBuilder.Append('\n');
        }
        if (mStatBuilder.Length > 0)
        {
            LogHelper.Info(mStatBuilder.ToString());
        }
    }
}
