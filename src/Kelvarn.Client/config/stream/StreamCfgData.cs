/*
 * Turns index entries into one of three results: KvConfig records, dictionaries or Lua tables. A
 * string key goes through GetIndex to an IndexData, its rows are decoded from the stored position,
 * and RemoveUnLoad then marks the key as done. The three forms share that bookkeeping, so a key
 * decoded in one form is skipped by the collectors of remaining keys in the others. Collecting
 * records also clears the stream, whereas collecting dictionaries or tables leaves it open.
 */
using Kelvarn;

namespace CustomStream;

/// <summary>
/// A configuration stream decoded key by key into plain rows, configuration records or script tables;
/// it remembers which keys were decoded.
/// </summary>
public class StreamCfgData : StreamCfgBase
{
    /// <summary>
    /// Record class made by ReadConfig; while it is null, ReadConfig returns null and the other two
    /// forms still work.
    /// </summary>
    private Type? mType;
    /// <summary>
    /// Becomes true once the last key is removed or the stream is cleared; nothing in this class
    /// sets it back.
    /// </summary>
    private bool mCacheOver;

    /// <summary>
    /// Chooses no record class, so ReadProperty must be called before records can be read.
    /// </summary>
    public StreamCfgData(byte[]? bytes)
        : base(bytes, true)
    {
    }

    public StreamCfgData(byte[]? bytes, string className)
        : this(bytes, true, className)
    {
    }

    public StreamCfgData(byte[]? bytes, bool cache, string className)
        : base(bytes, cache)
    {
        ReadProperty(className);
    }

    public bool IsCacheOver => mCacheOver;

    /// <summary>Finds the record class "Kelvarn.Config.{className}"; only configuration records qualify.</summary>
    public void ReadProperty(string className)
    {
        // Passing false makes a missing type come back as null, so it reaches the error log below
        // instead of throwing. A failed lookup leaves mType as it was.
        var type = typeof(KvConfig).Assembly.GetType(string.Format("Kelvarn.Config.{0}", className), false);
        if (type == null || !typeof(KvConfig).IsAssignableFrom(type) || type.IsAbstract)
        {
            LogHelper.Error("StreamCfgData.ParseProperty() can't find class " + className);
            return;
        }
        mType = type;
    }

    /// <summary>Ends the stream: no key is left to decode and no record is made from it any more.</summary>
    public override void Clear()
    {
        base.Clear();
        mType = null;
        mCacheOver = true;
    }

    public override void RemoveUnLoad(string key)
    {
        base.RemoveUnLoad(key);
        if (mUnLoadList.Count == 0)
        {
            mCacheOver = true;
        }
    }

    /// <summary>The entry's row map (single form) or list of row maps (array form); null when malformed.</summary>
    private object? Decode(IndexData data)
    {
        try
        {
            var pos = data.Position;
            if (!mIsArray)
            {
                return ReadData(ref pos);
            }
            // SubLength becomes the list's initial capacity, so an absurd count is refused before
            // memory is reserved. This is only a coarse limit; a count that runs past the data is
            // caught by the row reads.
            if (data.SubLength < 0 || data.SubLength > mReader.Length)
            {
                throw new StreamFormatException($"key {data.Key} claims {data.SubLength} rows");
            }
            var rows = new List<Dictionary<string, object>>(data.SubLength);
            for (var i = 0; i < data.SubLength; i++)
            {
                rows.Add(ReadData(ref pos));
            }
            return rows;
        }
        catch (StreamFormatException e)
        {
            LogHelper.Error("StreamCfgData: malformed row: " + e.Message);
            return null;
        }
    }

    // ---- records ----

    public KvConfig? ReadConfig(IndexData? data)
    {
        if (data == null || mType == null)
        {
            return null;
        }
        KvConfig config;
        try
        {
            // The true argument admits non-public parameterless constructors. Creation comes
            // before decoding, so if it fails the key still counts as undecoded.
            config = (KvConfig)Activator.CreateInstance(mType, true)!;
        }
        catch (Exception e)
        {
            LogHelper.Error("StreamCfgData: can't create " + mType.FullName + ": " + e.Message);
            return null;
        }
        var rows = Decode(data);
        // Done even when decoding failed, so a malformed key is not tried again as a remaining one
        // and cannot hold back mCacheOver.
        RemoveUnLoad(data.Key);
        if (rows == null)
        {
            // A malformed row makes no record: a blank one would pass for a real row.
            return null;
        }
        config.StreamOnLoad(mIsArray, rows);
        return config;
    }

    public KvConfig? GetConfig(string? skey) => string.IsNullOrEmpty(skey) ? null : ReadConfig(GetIndex(skey));

    public Dictionary<string, KvConfig> GetAllConfig() => CollectConfigs(false);

    public Dictionary<string, KvConfig> GetLeftConfig() => CollectConfigs(true);

    /// <summary>
    /// With onlyLeft false, keys decoded earlier are decoded again into new records; with true they
    /// are skipped. Keys that yield no record are missing from the result.
    /// </summary>
    private Dictionary<string, KvConfig> CollectConfigs(bool onlyLeft)
    {
        var result = new Dictionary<string, KvConfig>();
        foreach (var key in mIndexOrder.ToArray())
        {
            if (onlyLeft && !mUnLoadList.ContainsKey(key))
            {
                continue;
            }
            var config = ReadConfig(mIndexList[key]);
            if (config != null)
            {
                result[key] = config;
            }
        }
        // Ends the stream after one collection: the index is empty from here on, so later lookups
        // and collections in any form find nothing.
        Clear();
        return result;
    }

    // ---- plain data ----

    public object? ReadObject(IndexData? data)
    {
        if (data == null)
        {
            return null;
        }
        var rows = Decode(data);
        RemoveUnLoad(data.Key);
        return rows;
    }

    public object? GetObject(string? skey) => string.IsNullOrEmpty(skey) ? null : ReadObject(GetIndex(skey));

    public Dictionary<string, object> GetAllObject() => CollectLeftObjects();

    public Dictionary<string, object> GetLeftObject() => CollectLeftObjects();

    /// <summary>
    /// Serves both public methods above, so each returns only keys not yet decoded in any form.
    /// Every key visited is removed from mUnLoadList, and a second call therefore gives an empty
    /// dictionary.
    /// </summary>
    private Dictionary<string, object> CollectLeftObjects()
    {
        var result = new Dictionary<string, object>();
        foreach (var key in mIndexOrder.ToArray())
        {
            if (!mUnLoadList.ContainsKey(key))
            {
                continue;
            }
            var rows = ReadObject(mIndexList[key]);
            if (rows != null)
            {
                result[key] = rows;
            }
        }
        return result;
    }

    // ---- script tables ----

    public object? ReadLuaData(ref int pos)
    {
        var lua = RequireLua();
        if (lua == null)
        {
            return null;
        }
        var table = lua.CreateTable()!;
        foreach (var field in ReadData(ref pos))
        {
            table.Set(field.Key, field.Value);
        }
        return table;
    }

    public object? ReadLuaConfig(IndexData? data)
    {
        var lua = RequireLua();
        // Leaves before RemoveUnLoad, so a key requested while no VM exists stays undecoded and
        // can be requested again.
        if (data == null || lua == null)
        {
            return null;
        }
        object? result = null;
        try
        {
            var pos = data.Position;
            if (!mIsArray)
            {
                result = ReadLuaData(ref pos);
            }
            else
            {
                if (data.SubLength < 0 || data.SubLength > mReader.Length)
                {
                    throw new StreamFormatException($"key {data.Key} claims {data.SubLength} rows");
                }
                var table = lua.CreateTable()!;
                // Counts from 1 because Lua sequences start there: three rows fill indexes 1, 2
                // and 3.
                for (var i = 1; i <= data.SubLength; i++)
                {
                    table.Set(i, ReadLuaData(ref pos));
                }
                // Assigned only after the last row, so a malformed row makes the whole entry null
                // instead of a partly filled table.
                result = table;
            }
        }
        catch (StreamFormatException e)
        {
            LogHelper.Error("StreamCfgData: malformed row: " + e.Message);
        }
        RemoveUnLoad(data.Key);
        return result;
    }

    public object? GetLuaConfig(string? skey) => string.IsNullOrEmpty(skey) ? null : ReadLuaConfig(GetIndex(skey));

    /// <summary>
    /// Covers only keys still undecoded and leaves the stream open; without a VM the result is
    /// empty and the keys remain.
    /// </summary>
    public Dictionary<string, object> GetLuaAllConfig()
    {
        var result = new Dictionary<string, object>();
        foreach (var key in mIndexOrder.ToArray())
        {
            if (!mUnLoadList.ContainsKey(key))
            {
                continue;
            }
            var table = ReadLuaConfig(mIndexList[key]);
            if (table != null)
            {
                result[key] = table;
            }
        }
        return result;
    }

    private static Kelvarn.Game.LuaManager? RequireLua()
    {
        var lua = Kelvarn.Engine.EngineObject.Alive(Kelvarn.Game.GlobalContext.luaManager);
        if (lua == null || lua.Env == null)
        {
            LogHelper.Error("StreamCfgData: no script VM to make tables");
            return null;
        }
        return lua;
    }
}
