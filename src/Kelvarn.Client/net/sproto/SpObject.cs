using System.Globalization;

namespace Kelvarn;

/// <summary>
/// A sproto value: a table of named children (arrays are tables keyed "0", "1", ...) or a leaf
/// holding a 32-bit or 64-bit integer, boolean, string or double. Pooled by <see cref="SpCache"/>.
/// </summary>
public class SpObject
{
    public enum ArgType
    {
        Array = 0,
        Table = 1,
        Boolean = 2,
        String = 3,
        Int = 4,
        Long = 5,
        Null = 6,
        Double = 7,
    }

    /// <summary>Pool list this object belongs to: 0 simple value, 1 send table, 2 receive table.</summary>
    internal int mCacheType;

    /// <summary>Creating call path, kept only while pool statistics are on.</summary>
    internal string? mFromStr;

    // The table's dictionary or the string; integers, booleans and doubles live unboxed in mBits.
    private object? mValue;
    private long mBits;
    // mValue is a buffer of SpBytePool holding mBits bytes of the string, given back when the value changes.
    private bool mPooled;
    private ArgType mType = ArgType.Null;

    // Array keys "0", "1", ... made once: decoding an array allocates no key text.
    private const int INDEX_KEY_COUNT = 1024;
    private static readonly string[] sIndexKeys = Enumerable.Range(0, INDEX_KEY_COUNT)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>An empty table of the given cache type.</summary>
    public SpObject(int cacheType)
    {
        mCacheType = cacheType;
        mValue = new Dictionary<string, SpObject?>();
        mType = ArgType.Table;
    }

    /// <summary>A simple value (cache type 0); a value of an unsupported type leaves the kind <see cref="ArgType.Null"/>.</summary>
    public SpObject(object? value)
    {
        mCacheType = 0;
        SetValue(value);
    }

    public string? traceStr => mFromStr;

    /// <summary>The value as an object: numbers and booleans are boxed on each call (the codec never calls it).</summary>
    public object? Value => mType switch
    {
        ArgType.Long => mBits,
        ArgType.Int => (int)mBits,
        ArgType.Boolean => mBits != 0,
        ArgType.Double => BitConverter.Int64BitsToDouble(mBits),
        _ when mPooled => AsBytes(),
        _ => mValue,
    };

    public ArgType Type => mType;

    /// <summary>The key of array element <paramref name="index"/>.</summary>
    public static string IndexKey(int index) =>
        (uint)index < INDEX_KEY_COUNT ? sIndexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores the value; the kind follows its type, and stays as it was for an unsupported type.</summary>
    public void SetValue(object? value)
    {
        switch (value)
        {
            case long l:
                SetLong(l);
                break;
            case int i:
                SetInt(i);
                break;
            case string text:
                SetString(text);
                break;
            case byte[] bytes:
                SetBytes(bytes);
                break;
            case bool b:
                SetBoolean(b);
                break;
            case double d:
                SetDouble(d);
                break;
            default:
                ReleasePooled();
                mValue = value;
                mBits = 0;
                break;
        }
    }

    public void SetLong(long value) => SetBits(ArgType.Long, value);

    public void SetInt(int value) => SetBits(ArgType.Int, value);

    public void SetBoolean(bool value) => SetBits(ArgType.Boolean, value ? 1 : 0);

    public void SetDouble(double value) => SetBits(ArgType.Double, BitConverter.DoubleToInt64Bits(value));

    public void SetString(string value)
    {
        ReleasePooled();
        mValue = value;
        mBits = 0;
        mType = ArgType.String;
    }

    /// <summary>A string kept as its bytes, which need not be UTF-8.</summary>
    public void SetBytes(byte[] value)
    {
        ReleasePooled();
        mValue = value;
        mBits = 0;
        mType = ArgType.String;
    }

    /// <summary>A string kept as a pooled copy of <paramref name="bytes"/>: reading it as bytes makes no garbage.</summary>
    public void SetPooledBytes(ReadOnlySpan<byte> bytes)
    {
        ReleasePooled();
        var buffer = SpBytePool.Shared.Rent(bytes.Length);
        bytes.CopyTo(buffer);
        mValue = buffer;
        mBits = bytes.Length;
        mType = ArgType.String;
        mPooled = true;
    }

    private void ReleasePooled()
    {
        if (mPooled)
        {
            mPooled = false;
            var buffer = (byte[])mValue!;
            mValue = null;
            SpBytePool.Shared.Return(buffer);
        }
    }

    private void SetBits(ArgType kind, long bits)
    {
        ReleasePooled();
        mValue = null;
        mBits = bits;
        mType = kind;
    }

    public bool IsTable() => mType == ArgType.Table;

    public bool IsLong() => mType == ArgType.Long;

    public bool IsInt() => mType == ArgType.Int;

    public bool IsString() => mType == ArgType.String;

    public bool IsBoolean() => mType == ArgType.Boolean;

    public bool IsDouble() => mType == ArgType.Double;

    public Dictionary<string, SpObject?>? AsTable() => mValue as Dictionary<string, SpObject?>;

    /// <summary>The low 32 bits of a <see cref="ArgType.Long"/>; otherwise the value must be an int.</summary>
    public int AsInt() => mType is ArgType.Long or ArgType.Int ? unchecked((int)mBits) : (int)Value!;

    public long AsLong() => mType is ArgType.Long or ArgType.Int or ArgType.Boolean ? mBits : Convert.ToInt64(Value, CultureInfo.InvariantCulture);

    public double AsDouble() => mType == ArgType.Double ? BitConverter.Int64BitsToDouble(mBits) : Convert.ToDouble(Value, CultureInfo.InvariantCulture);

    public bool AsBoolean() => mType == ArgType.Boolean ? mBits != 0 : (bool)Value!;

    public string? AsString() => mPooled
        ? System.Text.Encoding.UTF8.GetString((byte[])mValue!, 0, (int)mBits)
        : mValue as string ?? (mValue is byte[] bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null);

    /// <summary>A string's bytes: as stored, or its text as UTF-8; null for anything else.</summary>
    public byte[]? AsBytes() => mPooled
        ? ((byte[])mValue!).AsSpan(0, (int)mBits).ToArray()
        : mValue as byte[] ?? (mValue is string text ? System.Text.Encoding.UTF8.GetBytes(text) : null);

    /// <summary>The bytes of a string stored as bytes, without a copy; false for text and anything else.</summary>
    public bool TryGetBytes(out ReadOnlySpan<byte> bytes)
    {
        if (mPooled)
        {
            bytes = new ReadOnlySpan<byte>((byte[])mValue!, 0, (int)mBits);
            return true;
        }
        if (mType == ArgType.String && mValue is byte[] plain)
        {
            bytes = plain;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>Number of children of a table, 0 for anything else.</summary>
    public int Count => AsTable()?.Count ?? 0;

    /// <summary>The child under <paramref name="name"/>, null when absent or not a table; setting turns this into a table.</summary>
    public SpObject? this[string name]
    {
        get
        {
            var table = AsTable();
            if (table == null)
            {
                return null;
            }
            return table.TryGetValue(name, out var child) ? child : null;
        }
        set => EnsureTable()[name] = value;
    }

    private Dictionary<string, SpObject?> EnsureTable()
    {
        if (mType != ArgType.Table || mValue is not Dictionary<string, SpObject?> table)
        {
            ReleasePooled();
            table = new Dictionary<string, SpObject?>();
            mValue = table;
            mType = ArgType.Table;
        }
        return table;
    }

    /// <summary>
    /// Inserts a child: null does nothing, an <see cref="SpObject"/> goes in as it is, anything else is
    /// wrapped in a pooled simple value. Turns this object into a table first when it is not one.
    /// </summary>
    public void Insert(string name, object? value)
    {
        if (value == null)
        {
            return;
        }
        EnsureTable()[name] = value as SpObject ?? SpCache.Instance().GetSimpleSpObj(value);
    }

    public void Insert(string name, long value) => EnsureTable()[name] = SpCache.Instance().GetSimpleSpObj(value);

    public void Insert(string name, int value) => EnsureTable()[name] = SpCache.Instance().GetSimpleSpObj(value);

    public void Insert(string name, bool value) => EnsureTable()[name] = SpCache.Instance().GetSimpleSpObj(value);

    public void Insert(string name, double value) => EnsureTable()[name] = SpCache.Instance().GetSimpleSpObj(value);

    public void Insert(int index, object? value) => Insert(IndexKey(index), value);

    public void Insert(int index, long value) => Insert(IndexKey(index), value);

    public void Insert(int index, int value) => Insert(IndexKey(index), value);

    public void Insert(int index, bool value) => Insert(IndexKey(index), value);

    public void Insert(int index, double value) => Insert(IndexKey(index), value);

    /// <summary>Inserts under the decimal text of the current child count.</summary>
    public void Append(object? value)
    {
        if (value == null)
        {
            return;
        }
        var table = EnsureTable();
        table[IndexKey(table.Count)] = value as SpObject ?? SpCache.Instance().GetSimpleSpObj(value);
    }

    public void Clean()
    {
        ReleasePooled();
        mType = ArgType.Null;
        mValue = null;
        mBits = 0;
    }

    public int GetCacheType() => mCacheType;

    /// <summary>Gives this object, and every child, back to the pool. Call once, after the last use.</summary>
    public void DestroyObj() => SpCache.Instance().AddCache(this);

    /// <summary>Room for children a pooled table keeps; a bigger one gets a new dictionary.</summary>
    public const int MAX_POOLED_TABLE_SIZE = 100;

    /// <summary>Empties the table; true when it keeps a capacity beyond <see cref="MAX_POOLED_TABLE_SIZE"/>.</summary>
    internal bool ResetTable(bool keepLarge)
    {
        // Cleared dictionaries keep their capacity: a long array among the ordinary tables would stay with the
        // pool for good, and the pool hands those out in turn, so every table would grow to it in the end. Large
        // ones are kept only apart, for arrays (see SpCache.GetCacheArrayObj).
        var large = false;
        if (mValue is Dictionary<string, SpObject?> table && (keepLarge || table.Capacity <= MAX_POOLED_TABLE_SIZE))
        {
            table.Clear();
            large = table.Capacity > MAX_POOLED_TABLE_SIZE;
        }
        else
        {
            ReleasePooled();
            mValue = new Dictionary<string, SpObject?>();
        }
        mType = ArgType.Table;
        return large;
    }

    public override string ToString() => mType switch
    {
        ArgType.Table => "{" + string.Join(", ", AsTable()!.Select(kv => kv.Key + " = " + (kv.Value?.ToString() ?? "null"))) + "}",
        ArgType.String => "\"" + AsString() + "\"",
        ArgType.Null => "null",
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? "null",
    };
}
