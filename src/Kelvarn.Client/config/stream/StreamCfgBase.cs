/*
 * Parses the front matter of a binary table and offers typed reads of its rows. The constructor
 * runs InitStream, which reads the header, then the field table, then the index that maps each key
 * to a row position. Rows carry no field names or types of their own: ReadData walks mTypeList in
 * order and decodes one value per field, so that order defines the row layout. mUnLoadList starts
 * with all index keys and shrinks as RemoveUnLoad is called.
 */
using Kelvarn;

namespace CustomStream;

/// <summary>Loaded header of a configuration stream: field table and key index, rows decoded on demand.</summary>
public class StreamCfgBase
{
    protected StreamCfgReader mReader;
    protected bool mInited;
    protected bool mIsArray;
    protected bool mCacheByte;
    protected int mIndexNum;
    protected int mIndexPos;
    protected int mTypeNum;
    protected readonly List<KeyValuePair<string, StreamType>> mTypeList = new();
    /// <summary>
    /// Catches repeated field names while the field table is read; mTypeList is what row decoding
    /// follows.
    /// </summary>
    protected readonly Dictionary<string, StreamType> mTypeLookup = new();
    protected readonly Dictionary<string, IndexData> mIndexList = new();
    /// <summary>
    /// Keys in stored order, kept apart because a Dictionary does not promise its enumeration
    /// order.
    /// </summary>
    protected readonly List<string> mIndexOrder = new();
    /// <summary>
    /// Keys not yet decoded. Only presence counts; the stored value is true for each of them.
    /// </summary>
    protected readonly Dictionary<string, bool> mUnLoadList = new();

    public StreamCfgBase(byte[]? bytes, bool cache)
    {
        mReader = new StreamCfgReader(bytes);
        mCacheByte = cache;
        InitStream();
    }

    public bool IsArray => mIsArray;

    public bool IsInited => mInited;

    public bool IsCacheByte => mCacheByte;

    public StreamCfgReader Reader => mReader;

    /// <summary>Field names with their types, in field-table order.</summary>
    public IReadOnlyList<KeyValuePair<string, StreamType>> TypeList => mTypeList;

    public IReadOnlyDictionary<string, IndexData> IndexList => mIndexList;

    public IReadOnlyDictionary<string, bool> UnLoadList => mUnLoadList;

    /// <summary>Loads header, field table and index; a malformed stream is logged and left empty.</summary>
    public void InitStream()
    {
        // Set before parsing, so it tells that loading was attempted; a malformed stream also has
        // it true, with empty tables.
        mInited = true;
        try
        {
            mIsArray = mReader.ReadArray();
            mIndexNum = mReader.ReadIndexNum();
            mIndexPos = mReader.ReadIndexPos();
            mTypeNum = mReader.ReadByte(StreamPos.TypeNum);
            // ReadByte by absolute position gives 0 past the end, which would pass for a table
            // without fields, so the byte's presence is checked separately.
            if (!mReader.CanRead(StreamPos.TypeNum, 1))
            {
                throw new StreamFormatException("header is shorter than 10 bytes");
            }
            ReadTypeList();
            ReadIndexList();
        }
        catch (StreamFormatException e)
        {
            LogHelper.Error("StreamCfgBase: malformed stream: " + e.Message);
            ClearTables();
        }
    }

    public void ReadTypeList()
    {
        var pos = StreamPos.TypeIndexPos;
        // An entry is a type byte, a name length byte and the name in UTF-8, so a two-byte name
        // takes 4 bytes. Names are limited to 255 bytes by the length byte.
        for (var i = 0; i < mTypeNum; i++)
        {
            var type = (StreamType)mReader.ReadByte(ref pos);
            var len = mReader.ReadByte(ref pos);
            var name = mReader.ReadUTF8String(ref pos, len);
            if (!mTypeLookup.TryAdd(name, type))
            {
                throw new StreamFormatException("repeated field " + name);
            }
            mTypeList.Add(new KeyValuePair<string, StreamType>(name, type));
        }
    }

    public void ReadIndexList()
    {
        if (mIndexNum <= 0)
        {
            return;
        }
        var pos = mIndexPos;
        // Every entry takes at least 5 bytes, so a count the data cannot hold is refused before any work.
        if (!mReader.CanRead(pos, 0) || (long)mIndexNum * 5 > mReader.Length - pos)
        {
            throw new StreamFormatException($"index of {mIndexNum} entries does not fit");
        }
        for (var i = 0; i < mIndexNum; i++)
        {
            var data = new IndexData { Position = mReader.ReadInt32(ref pos) };
            // Only the array form stores a row count; in the single form SubLength stays 0 and the
            // key length follows the position directly.
            if (mIsArray)
            {
                data.SubLength = mReader.ReadInt32(ref pos);
            }
            data.KeyLength = mReader.ReadByte(ref pos);
            data.Key = mReader.ReadUTF8String(ref pos, data.KeyLength);
            if (!mIndexList.TryAdd(data.Key, data))
            {
                throw new StreamFormatException("repeated key " + data.Key);
            }
            mIndexOrder.Add(data.Key);
            mUnLoadList[data.Key] = true;
        }
    }

    /// <summary>
    /// The null test comes first because a Dictionary lookup throws on a null key.
    /// </summary>
    public IndexData? GetIndex(string key) => key != null && mIndexList.TryGetValue(key, out var data) ? data : null;

    public bool ReadBool(int pos) => mReader.ReadBoolean(pos);

    public byte ReadByte(int pos) => mReader.ReadByte(pos);

    public byte[]? ReadBytes(int pos, int len) => mReader.ReadBytes(pos, len);

    public short ReadShort(int pos) => mReader.ReadInt16(pos);

    public int ReadInt(int pos) => mReader.ReadInt32(pos);

    public long ReadLong(int pos) => mReader.ReadInt64(pos);

    public float ReadFloat(int pos) => mReader.ReadFloat(pos);

    public double ReadDouble(int pos) => mReader.ReadDouble(pos);

    public string ReadString(int pos, int len) => mReader.ReadUTF8String(pos, len);

    public int[] ReadIntArr(int pos, int len) => ReadArr(pos, len, 4, mReader.ReadInt32);

    public long[] ReadLongArr(int pos, int len) => ReadArr(pos, len, 8, mReader.ReadInt64);

    public float[] ReadFloatArr(int pos, int len) => ReadArr(pos, len, 4, mReader.ReadFloat);

    /// <summary>
    /// Shared by the array readers; width is the byte size of one element and must match what read
    /// consumes. A length of zero or less gives an empty array without looking at pos.
    /// </summary>
    private T[] ReadArr<T>(int pos, int len, int width, Func<int, T> read)
    {
        if (len <= 0)
        {
            return Array.Empty<T>();
        }
        // Checked before allocating, so a corrupt length cannot request a huge array. It also
        // keeps pos + i * width within int range in the loop.
        if (!mReader.CanRead(pos, 0) || (long)len * width > mReader.Length - pos)
        {
            throw new StreamFormatException($"array of {len} values at {pos} passes the end");
        }
        var result = new T[len];
        for (var i = 0; i < len; i++)
        {
            result[i] = read(pos + i * width);
        }
        return result;
    }

    /// <summary>One value of the given type at <paramref name="pos"/>; an unknown type is no value and takes no bytes.</summary>
    public object? ReadValue(StreamType type, ref int pos)
    {
        switch (type)
        {
            case StreamType.Int:
                return mReader.ReadInt32(ref pos);
            case StreamType.Long:
                return mReader.ReadInt64(ref pos);
            case StreamType.Float:
                return mReader.ReadFloat(ref pos);
            case StreamType.Bool:
                return mReader.ReadBoolean(ref pos);
            case StreamType.String:
                var len = mReader.ReadInt32(ref pos);
                // pos has already moved past the 4-byte length here, hence pos - 4 in the message
                // to point at the length itself.
                if (len < 0)
                {
                    throw new StreamFormatException($"negative string length at {pos - 4}");
                }
                return mReader.ReadUTF8String(ref pos, len);
            case StreamType.Double:
                return mReader.ReadDouble(ref pos);
            default:
                return null;
        }
    }

    /// <summary>One row: field name to value, in field-table order.</summary>
    public Dictionary<string, object> ReadData(ref int pos)
    {
        // Leaves pos just after the row, which is where the next row of an array entry begins.
        // With an Int and a String field holding "ab", a row takes 4 + 4 + 2 = 10 bytes.
        var row = new Dictionary<string, object>(mTypeList.Count);
        foreach (var field in mTypeList)
        {
            var value = ReadValue(field.Value, ref pos);
            // A field of unknown type is left out of the row, so readers of the row must expect
            // missing names.
            if (value != null)
            {
                row[field.Key] = value;
            }
        }
        return row;
    }

    public virtual void RemoveUnLoad(string key) => mUnLoadList.Remove(key);

    protected void ClearTables()
    {
        mTypeList.Clear();
        mTypeLookup.Clear();
        mIndexList.Clear();
        mIndexOrder.Clear();
        mUnLoadList.Clear();
    }

    /// <summary>
    /// Also empties the reader, so later multi-byte reads throw StreamFormatException, while
    /// ReadByte gives 0 and ReadBytes gives null.
    /// </summary>
    public virtual void Clear()
    {
        ClearTables();
        mReader.Clear();
    }
}
