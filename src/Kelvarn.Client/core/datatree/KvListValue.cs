using System.Globalization;

namespace Kelvarn;

/// <summary>
/// Ordered key/value pairs handed to the scripts as one table. Pairs are recycled through the list's own
/// cache first and the global pool second, so a sender can rebuild the same shape every frame without allocating.
/// </summary>
public class KvListValue
{
    public const string ID_DEFINE = "id";

    // Positional key texts, made once per position and shared by every world: the texts never change, and a
    // longer table replaces the old one whole, so readers on other threads never see it half grown.
    private static string[] sKeyTexts = KeyTexts(64);

    internal readonly List<KvKeyValue> mKeyValues = new();
    internal readonly Queue<KvKeyValue> mCache = new();
    internal int mIndex = 1;

    // Idle in the pool: a second Destory would hand one list to two owners.
    internal bool mInPool;

    public void AddValue(string key, object? value)
    {
        var pair = TakePair();
        pair.key = key;
        pair.value = value;
        mKeyValues.Add(pair);
    }

    public void UpdateID(object? value) => AddValue(ID_DEFINE, value);

    // Numbers go into boxes the list keeps with its pairs: the pairs are read at once (the list itself is
    // reused), so a list rebuilt every report allocates nothing once warmed.
    public void AddValue(string key, int value) => AddNumber(key, value);

    public void AddValue(string key, float value) => AddNumber(key, value);

    public void AddValue(string key, long value) => AddNumber(key, value);

    public void AddValue(int value) => AddNumber(NextKey(), value);

    public void AddValue(float value) => AddNumber(NextKey(), value);

    public void AddValue(long value) => AddNumber(NextKey(), value);

    public void UpdateValue(int index, int value) => UpdateNumber(index, value);

    public void UpdateValue(int index, float value) => UpdateNumber(index, value);

    public void UpdateValue(int index, long value) => UpdateNumber(index, value);

    private void AddNumber<T>(string key, T value) where T : struct
    {
        var pair = TakePair();
        pair.key = key;
        pair.SetNumber(value);
        mKeyValues.Add(pair);
    }

    private void UpdateNumber<T>(int index, T value) where T : struct
    {
        if (index >= 0 && index < mKeyValues.Count)
        {
            mKeyValues[index].SetNumber(value);
        }
    }

    private string NextKey() => KeyText(mIndex++);

    /// <summary>Appends under the next positional key "1", "2", ...</summary>
    public void AddValue(object? value) => AddValue(NextKey(), value);

    internal static string KeyText(int index)
    {
        var texts = Volatile.Read(ref sKeyTexts);
        if (index >= texts.Length)
        {
            texts = KeyTexts(Math.Max(index + 1, texts.Length * 2));
            Volatile.Write(ref sKeyTexts, texts);
        }
        return texts[index];
    }

    private static string[] KeyTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }

    public void UpdateValue(int index, object? value)
    {
        if (index >= 0 && index < mKeyValues.Count)
        {
            mKeyValues[index].value = value;
        }
    }

    public void SetCount(int count, int paramCount)
    {
        Clear();
        AddValue("count", count * paramCount);
    }

    /// <summary>Empties the list, keeping its pairs for reuse.</summary>
    public void Clear()
    {
        for (int i = 0; i < mKeyValues.Count; i++)
        {
            mCache.Enqueue(mKeyValues[i]);
        }
        mKeyValues.Clear();
        mIndex = 1;
    }

    /// <summary>Gives every pair and the list itself back to the pool; the caller must not touch the list afterwards.</summary>
    public void Destory()
    {
        if (mInPool)
        {
            LogHelper.Warning("KvListValue.Destory: the list is already back in the pool");
            return;
        }
        for (int i = 0; i < mKeyValues.Count; i++)
        {
            KvKeyValuePool.PutValue(mKeyValues[i]);
        }
        while (mCache.Count > 0)
        {
            KvKeyValuePool.PutValue(mCache.Dequeue());
        }
        mKeyValues.Clear();
        mIndex = 1;
        mInPool = KvKeyValuePool.USE_POOL;
        KvKeyValuePool.PutListValue(this);
    }

    /// <summary>The pair list itself, as handed to the script data callback.</summary>
    public List<KvKeyValue> GetList() => mKeyValues;

    private KvKeyValue TakePair() => mCache.Count > 0 ? mCache.Dequeue() : KvKeyValuePool.GetValue("", null);
}
