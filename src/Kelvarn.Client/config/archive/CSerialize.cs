/*
 * Moves typed values, arrays, lists and dictionaries between objects and a CSerialzieStream, whose
 * cursor marks the current place in the data. The Read and Write overloads and the fixed-field
 * calls forward to that stream, while the ReadWrite and Serialize helpers ask IsLoading and take
 * one of two directions. Collections begin with a count that goes through ReadWriteCount, followed
 * by their entries, so a reader must make the same calls in the same order as the writer did.
 * Archives come from a constructor or from ReadStream and WriteStream, which each hand out one
 * shared instance.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Binary archive: one routine per record both reads and writes, the mode decides which, so the two layouts cannot drift.
/// No header or tags: a file is exactly the values the routines pass through.
/// </summary>
public sealed partial class CSerialize : ArchiveBase<CSerialzieStream>
{
    /// <summary>Collection counts above this (as unsigned) read as 0.</summary>
    public const uint MAX_COUNT = 1024 * 1024;

    /// <summary>
    /// The value comes by ref so that one callback can serve both modes: it stores the value when
    /// writing and assigns it when reading.
    /// </summary>
    public delegate void SerializeValue<T>(CSerialize ar, ref T tValue);

    public delegate void SerializeArrayNode<T>(CSerialize ar, ref T value);

    public delegate void SerializeIterator<TKey, TValue>(CSerialize ar, ref TKey key, ref TValue value);

    /// <summary>Reading: a count larger than the bytes left reads as 0 and marks the read short.</summary>
    public bool countsWithinBytes { get; set; }

    private static CSerialize? s_readAr;
    private static CSerialize? s_writeAr;

    public CSerialize(SerializeType arType)
        : base(arType, new CSerialzieStream(arType))
    {
    }

    /// <summary>
    /// In read mode the stream wraps buffer itself; in other modes it works on a private copy of
    /// nBufSize bytes.
    /// </summary>
    public CSerialize(SerializeType arType, byte[]? buffer, int nBufSize)
        : base(arType, new CSerialzieStream(arType, buffer, nBufSize))
    {
    }

    /// <summary>
    /// When the base passes null instead of file bytes, the archive starts on an empty stream
    /// rather than failing.
    /// </summary>
    public CSerialize(SerializeType arType, string szFileName)
        : base(arType, szFileName, bytes => bytes != null ? new CSerialzieStream(arType, bytes, bytes.Length) : new CSerialzieStream(arType))
    {
    }

    /// <summary>
    /// Keeps the stream's buffer and capacity and only rewinds it, so repeated writes need no new
    /// allocation. The version returns to 0 so that one set during earlier use does not carry over.
    /// </summary>
    public void ResetStream(SerializeType arType)
    {
        m_arType = arType;
        m_arFile.ResetStream(arType);
        m_nVersion = 0;
    }

    public void ResetStream(SerializeType arType, byte[]? buffer, int nBufSize)
    {
        m_arType = arType;
        m_arFile.ResetStream(arType, buffer, nBufSize);
        m_nVersion = 0;
    }

    /// <summary>
    /// Rewinds and returns the one shared read archive, so finish with an earlier result before
    /// calling again; both are the same object. The buffer is wrapped, not copied, and must keep
    /// its contents until reading is done.
    /// </summary>
    public static CSerialize ReadStream(byte[]? buffer, int nBuffSize)
    {
        s_readAr ??= new CSerialize(SerializeType.read);
        s_readAr.ResetStream(SerializeType.read, buffer, nBuffSize);
        return s_readAr;
    }

    /// <summary>
    /// Returns the shared write archive, emptied but with the buffer it has already grown. Take the
    /// bytes out before the next call, which starts again at position 0 and overwrites them.
    /// </summary>
    public static CSerialize WriteStream()
    {
        s_writeAr ??= new CSerialize(SerializeType.write);
        s_writeAr.ResetStream(SerializeType.write);
        return s_writeAr;
    }

    /// <summary>
    /// The cast to uint folds the negative check into the upper limit: -1 becomes 4294967295 and
    /// gives 0, while exactly 1048576 still passes.
    /// </summary>
    internal static int LimitCount(int count) => (uint)count > MAX_COUNT ? 0 : count;

    /// <summary>
    /// Passes a collection's leading count and returns how many entries to handle. When reading,
    /// the argument is ignored and the result comes from the stream; if even the count is missing,
    /// n stays 0 and the collection reads as empty.
    /// </summary>
    private int ReadWriteCount(int count)
    {
        if (IsLoading())
        {
            var n = 0;
            m_arFile.ReadInt(ref n);
            var limited = LimitCount(n);
            // Every entry takes at least a byte: a count beyond the bytes left is a damaged file, not an allocation.
            if (countsWithinBytes && limited > m_arFile.Remaining)
            {
                m_arFile.MarkShortRead();
                return 0;
            }
            return limited;
        }
        m_arFile.WriteInt(count);
        return count;
    }

    // ---- composite values ----

    public void Read(ref Vector3 v) => m_arFile.ReadVector3(ref v);

    public void Write(Vector3 v) => m_arFile.WriteVector3(v);

    /// <summary>
    /// Each component is read on its own, so if the data runs out partway the remaining ones keep
    /// their old values.
    /// </summary>
    public void Read(ref Quaternion q)
    {
        m_arFile.ReadInt(ref q.x);
        m_arFile.ReadInt(ref q.y);
        m_arFile.ReadInt(ref q.z);
        m_arFile.ReadInt(ref q.w);
    }

    public void Write(Quaternion q)
    {
        m_arFile.WriteInt(q.x);
        m_arFile.WriteInt(q.y);
        m_arFile.WriteInt(q.z);
        m_arFile.WriteInt(q.w);
    }

    public void Read(ref Rect r)
    {
        // The locals start from the current edges, so an edge that does not fit in the data is
        // assigned back unchanged.
        float xMin = r.XMin, yMin = r.YMin, xMax = r.XMax, yMax = r.YMax;
        m_arFile.ReadInt(ref xMin);
        m_arFile.ReadInt(ref yMin);
        m_arFile.ReadInt(ref xMax);
        m_arFile.ReadInt(ref yMax);
        r.XMin = xMin;
        r.YMin = yMin;
        r.XMax = xMax;
        r.YMax = yMax;
    }

    public void Write(Rect r)
    {
        m_arFile.WriteInt(r.XMin);
        m_arFile.WriteInt(r.YMin);
        m_arFile.WriteInt(r.XMax);
        m_arFile.WriteInt(r.YMax);
    }

    public void Read(ref Bounds b)
    {
        // Both corners are read before SetMinMax so that they are applied together; the order, min
        // then max, must match Write(Bounds).
        var min = b.Min;
        var max = b.Max;
        m_arFile.ReadVector3(ref min);
        m_arFile.ReadVector3(ref max);
        b.SetMinMax(min, max);
    }

    public void Write(Bounds b)
    {
        m_arFile.WriteVector3(b.Min);
        m_arFile.WriteVector3(b.Max);
    }

    public void Read(ref Color32 c) => m_arFile.ReadInt(ref c);

    public void Write(Color32 c) => m_arFile.WriteInt(c);

    // ---- reads with a default ----

    public byte ReadByte(byte yDef)
    {
        // The parameter doubles as the default: the stream overwrites it only if enough bytes
        // remain. ReadInt32(7) with 3 bytes left returns 7 in the same way, and the cursor does
        // not move.
        m_arFile.ReadInt(ref yDef);
        return yDef;
    }

    public bool ReadBool(bool bDef)
    {
        m_arFile.ReadInt(ref bDef);
        return bDef;
    }

    public short ReadInt16(short nDef)
    {
        m_arFile.ReadInt(ref nDef);
        return nDef;
    }

    public int ReadInt32(int nDef)
    {
        m_arFile.ReadInt(ref nDef);
        return nDef;
    }

    public float ReadFloat(float fDef)
    {
        m_arFile.ReadInt(ref fDef);
        return fDef;
    }

    /// <summary>The string read; at the end of the data the empty string, whatever the default.</summary>
    public string ReadString(string szDef)
    {
        var s = string.Empty;
        m_arFile.ReadString(ref s);
        return s;
    }

    // ---- fixed fields ----

    public void ReadStringUTF8(ref string str, int nLen) => m_arFile.ReadStringUTF8(ref str, nLen);

    /// <summary>
    /// Here nLen counts 4-byte units, not bytes as in the UTF-8 version, so 16 covers 64 bytes.
    /// </summary>
    public void ReadStringUTF32(ref string str, int nLen) => m_arFile.ReadStringUTF32(ref str, nLen);

    public void WriteStringUTF8(string? str, int nSize) => m_arFile.WriteStringUTF8(str, nSize);

    public void WriteStringUTF32(string? str, int nSize) => m_arFile.WriteStringUTF32(str, nSize);

    public void ReadArray(ref byte[]? vArray, int nLen) => m_arFile.ReadArray(ref vArray, nLen);

    /// <summary>
    /// Stores exactly nLen bytes with no count in front, zero-padding or cutting the array, so the
    /// reader has to know nLen.
    /// </summary>
    public void WriteArray(byte[]? vArray, int nLen) => m_arFile.WriteArray(vArray, nLen);

    /// <summary>
    /// Appends the bare UTF-8 bytes with neither length nor terminator; nothing in the stream marks
    /// where the text ends.
    /// </summary>
    public void PushTextString(string? str) => m_arFile.PushTextString(str);

    public void PushTextString(byte[]? bytes) => m_arFile.PushTextString(bytes);

    /// <summary>
    /// nSize is the field's width in bytes and must be the same in both modes, or every field after
    /// this one shifts.
    /// </summary>
    public void ReadWriteStringUTF8(ref string tValue, int nSize)
    {
        if (IsLoading())
        {
            ReadStringUTF8(ref tValue, nSize);
        }
        else
        {
            WriteStringUTF8(tValue, nSize);
        }
    }

    public void ReadWriteStringUTF32(ref string tValue, int nSize)
    {
        if (IsLoading())
        {
            ReadStringUTF32(ref tValue, nSize);
        }
        else
        {
            WriteStringUTF32(tValue, nSize);
        }
    }

    public void ReadWriteArray(ref byte[]? tValue, int nSize)
    {
        if (IsLoading())
        {
            ReadArray(ref tValue, nSize);
        }
        else
        {
            WriteArray(tValue, nSize);
        }
    }

    // ---- generic helpers ----

    public static void AutoNewValue<T>(ref T? tValue) where T : new() => tValue ??= new T();

    /// <summary>
    /// A null value is created in both modes, so writing null stores the fields of a fresh T and
    /// also leaves the caller holding that object. The stream has no marker for null.
    /// </summary>
    public void ReadWriteValue<T>(ref T? tValue) where T : ISerializable, new()
    {
        tValue ??= new T();
        tValue.Serialize(this);
    }

    public void ReadWriteValue<T>(ref T? tValue, SerializeValue<T> func) where T : new()
    {
        tValue ??= new T();
        func(this, ref tValue!);
    }

    /// <summary>
    /// Handles the count alone: when reading it allocates the array and leaves its slots at their
    /// defaults, and the caller must pass the elements through afterwards.
    /// </summary>
    public void SerializeArray<T>(ref T[]? aValue)
    {
        var count = ReadWriteCount(aValue?.Length ?? 0);
        if (IsLoading())
        {
            aValue = new T[count];
        }
    }

    public void SerializeArray<T>(ref T[]? aValue, SerializeArrayNode<T> serializeFunc)
    {
        var count = ReadWriteCount(aValue?.Length ?? 0);
        if (IsLoading())
        {
            aValue = new T[count];
        }
        for (var i = 0; i < count; i++)
        {
            // The callback gets the slot itself, so what it assigns lands in the array. When
            // reading, slots of a reference type are still null here.
            serializeFunc(this, ref aValue![i]);
        }
    }

    public void SerializeArray<T>(ref List<T>? aValue, SerializeArrayNode<T?> serializeFunc) where T : new()
    {
        aValue ??= new List<T>();
        var count = ReadWriteCount(aValue.Count);
        // The lambda adds this archive to the callback's arguments, giving ListElements a delegate
        // that takes just the item.
        ListElements(aValue, count, (ref T? item) => serializeFunc(this, ref item));
    }

    /// <summary>
    /// Null and empty arrays are both stored as count 0 and both read back as null, unlike
    /// SerializeArray, which reads 0 as an empty array.
    /// </summary>
    public void SerializeObjectArray<T>(ref T[]? aValue) where T : ISerializable, new()
    {
        if (!IsLoading())
        {
            var items = aValue;
            ReadWriteCount(items?.Length ?? 0);
            if (items != null)
            {
                // A null slot is written as a fresh T, so the number of records still matches the
                // count already stored.
                foreach (var item in items)
                {
                    (item ?? new T()).Serialize(this);
                }
            }
            return;
        }
        var count = ReadWriteCount(0);
        if (count == 0)
        {
            aValue = null;
            return;
        }
        aValue = new T[count];
        for (var i = 0; i < count; i++)
        {
            aValue[i] = new T();
            aValue[i].Serialize(this);
        }
    }

    /// <summary>
    /// Reading clears and refills the list passed in, so other holders of that list see the new
    /// entries.
    /// </summary>
    public void SerializeStructArray<T>(ref List<T>? aValue) where T : ISerializable, new()
    {
        aValue ??= new List<T>();
        var count = ReadWriteCount(aValue.Count);
        if (!IsLoading())
        {
            foreach (var item in aValue)
            {
                item.Serialize(this);
            }
            return;
        }
        aValue.Clear();
        for (var i = 0; i < count; i++)
        {
            var item = new T();
            // The item is filled before Add because a struct is copied into the list, and later
            // changes to the local would be lost.
            item.Serialize(this);
            aValue.Add(item);
        }
    }

    /// <summary>
    /// Writes or reads the entry count, then leaves the walk over the pairs to DictionaryEntries. A
    /// null dictionary is replaced by an empty one in both modes.
    /// </summary>
    public void SerializeDictionary<TKey, TValue>(ref Dictionary<TKey, TValue>? aValue, SerializeIterator<TKey?, TValue?> serializeFunc)
        where TKey : notnull
    {
        aValue ??= new Dictionary<TKey, TValue>();
        var count = ReadWriteCount(aValue.Count);
        DictionaryEntries(aValue, count, (ref TKey? key, ref TValue? value) => serializeFunc(this, ref key, ref value));
    }

    /// <summary>
    /// Writing leaves a null list null and stores 0, while reading always ends with a list. Null
    /// strings come back empty, because both are stored as length 0.
    /// </summary>
    public void SerializeBaseArray(ref List<string>? aValue)
    {
        if (!IsLoading())
        {
            ReadWriteCount(aValue?.Count ?? 0);
            if (aValue != null)
            {
                foreach (var s in aValue)
                {
                    m_arFile.WriteString(s);
                }
            }
            return;
        }
        var count = ReadWriteCount(0);
        aValue ??= new List<string>();
        aValue.Clear();
        // The loop runs for the full count even if the data ends early; the missing entries are
        // added as empty strings.
        for (var i = 0; i < count; i++)
        {
            var s = string.Empty;
            m_arFile.ReadString(ref s);
            aValue.Add(s);
        }
    }

    public void SerializeBaseArray(ref List<int>? aValue)
    {
        if (!IsLoading())
        {
            ReadWriteCount(aValue?.Count ?? 0);
            if (aValue != null)
            {
                foreach (var v in aValue)
                {
                    m_arFile.WriteInt(v);
                }
            }
            return;
        }
        var count = ReadWriteCount(0);
        aValue ??= new List<int>();
        aValue.Clear();
        for (var i = 0; i < count; i++)
        {
            // A fresh 0 for each turn means an entry missing from the data is added as 0, not as a
            // repeat of the previous value.
            var v = 0;
            m_arFile.ReadInt(ref v);
            aValue.Add(v);
        }
    }
}
