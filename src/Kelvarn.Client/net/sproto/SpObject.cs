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

    private object? mValue;
    private ArgType mType = ArgType.Null;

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
        mValue = value;
        mType = KindOf(value) ?? ArgType.Null;
    }

    public string? traceStr => mFromStr;

    public object? Value => mValue;

    public ArgType Type => mType;

    private static ArgType? KindOf(object? value) => value switch
    {
        long => ArgType.Long,
        int => ArgType.Int,
        string => ArgType.String,
        bool => ArgType.Boolean,
        double => ArgType.Double,
        _ => null,
    };

    /// <summary>Stores the value; the kind follows its type, and stays as it was for an unsupported type.</summary>
    public void SetValue(object? value)
    {
        mValue = value;
        var kind = KindOf(value);
        if (kind != null)
        {
            mType = kind.Value;
        }
    }

    public bool IsTable() => mType == ArgType.Table;

    public bool IsLong() => mType == ArgType.Long;

    public bool IsInt() => mType == ArgType.Int;

    public bool IsString() => mType == ArgType.String;

    public bool IsBoolean() => mType == ArgType.Boolean;

    public bool IsDouble() => mType == ArgType.Double;

    public Dictionary<string, SpObject?>? AsTable() => mValue as Dictionary<string, SpObject?>;

    /// <summary>The low 32 bits of a <see cref="ArgType.Long"/>; otherwise the value must be a boxed int.</summary>
    public int AsInt() => mType == ArgType.Long ? unchecked((int)(long)mValue!) : (int)mValue!;

    public long AsLong() => mType == ArgType.Long ? (long)mValue! : Convert.ToInt64(mValue, CultureInfo.InvariantCulture);

    public double AsDouble() => mType == ArgType.Double ? (double)mValue! : Convert.ToDouble(mValue, CultureInfo.InvariantCulture);

    public bool AsBoolean() => (bool)mValue!;

    public string? AsString() => mValue as string;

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

    public void Insert(int index, object? value) => Insert(index.ToString(CultureInfo.InvariantCulture), value);

    /// <summary>Inserts under the decimal text of the current child count.</summary>
    public void Append(object? value)
    {
        if (value == null)
        {
            return;
        }
        var table = EnsureTable();
        table[table.Count.ToString(CultureInfo.InvariantCulture)] = value as SpObject ?? SpCache.Instance().GetSimpleSpObj(value);
    }

    public void Clean()
    {
        mType = ArgType.Null;
        mValue = null;
    }

    public int GetCacheType() => mCacheType;

    /// <summary>Gives this object, and every child, back to the pool. Call once, after the last use.</summary>
    public void DestroyObj() => SpCache.Instance().AddCache(this);

    internal void ResetTable()
    {
        if (mValue is Dictionary<string, SpObject?> table)
        {
            table.Clear();
        }
        else
        {
            mValue = new Dictionary<string, SpObject?>();
        }
        mType = ArgType.Table;
    }

    public override string ToString() => mType switch
    {
        ArgType.Table => "{" + string.Join(", ", AsTable()!.Select(kv => kv.Key + " = " + (kv.Value?.ToString() ?? "null"))) + "}",
        ArgType.String => "\"" + mValue + "\"",
        ArgType.Null => "null",
        _ => Convert.ToString(mValue, CultureInfo.InvariantCulture) ?? "null",
    };
}
