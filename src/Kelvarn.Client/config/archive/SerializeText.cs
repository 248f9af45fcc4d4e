/*
 * Lets one routine both save and load a record: each ReadWriteValue checks IsLoading and then
 * calls the reader or the writer of m_arFile, the text stream it works on. Collections first pass
 * a count line through ReadWriteCount, and most then run a callback per element, which gets this
 * archive to handle the element's own values. Because the stream does not check names, a routine
 * must visit the same values in the same order in both modes.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Text twin of <see cref="CSerialize"/>: the same one-path routines, one "name:value" line per value, read strictly in order.</summary>
public sealed class SerializeText : ArchiveBase<CSerialzieTextStream>
{
    /// <summary>
    /// Needed because Action cannot take a ref argument, and the reader must replace the caller's
    /// variable.
    /// </summary>
    private delegate void ValueReader<T>(SerializeText archive, string name, ref T value);

    // The one mode switch of every value kind, as in the binary archive.
    private void ReadWrite<T>(string name, ref T value, ValueReader<T> read, Action<SerializeText, string, T> write)
    {
        if (IsLoading())
        {
            read(this, name, ref value);
        }
        else
        {
            write(this, name, value);
        }
    }

    /// <summary>
    /// Called in both modes: on saving it reads the element, on loading it fills it through the
    /// ref. It should go through ReadWriteValue so that both directions stay in step.
    /// </summary>
    public delegate void SerializeArrayNode<T>(SerializeText ar, ref T value);

    public delegate void SerializeIterator<TKey, TValue>(SerializeText ar, ref TKey key, ref TValue value);

    public SerializeText(SerializeType arType)
        : base(arType, new CSerialzieTextStream(arType))
    {
    }

    /// <summary>
    /// The stream copies the bytes, so pData may be reused afterwards.
    /// </summary>
    public SerializeText(SerializeType arType, byte[]? pData, int nDataSize)
        : base(arType, new CSerialzieTextStream(arType, pData, nDataSize))
    {
    }

    /// <summary>
    /// The factory accepts null bytes and then starts with an empty stream.
    /// </summary>
    public SerializeText(SerializeType arType, string szFileName)
        : base(arType, szFileName, bytes => bytes != null ? new CSerialzieTextStream(arType, bytes, bytes.Length) : new CSerialzieTextStream(arType))
    {
    }

    // ---- plain reads and writes ----

    public void Read(string szName, ref bool value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref byte value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref short value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref int value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref float value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref double value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref Vector3 value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref Quaternion value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref Bounds value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref string value) => m_arFile.ReadValue(szName, ref value);

    public void Read(string szName, ref int[]? value) => m_arFile.ReadArray(szName, ref value);

    public void Write(string szName, bool value) => m_arFile.WriteValue(szName, value);

    /// <summary>
    /// The stream has no writer for byte or short, so both are stored as an int, and the matching
    /// Read narrows the parsed int back.
    /// </summary>
    public void Write(string szName, byte value) => m_arFile.WriteValue(szName, (int)value);

    public void Write(string szName, short value) => m_arFile.WriteValue(szName, (int)value);

    public void Write(string szName, int value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, float value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, double value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, Vector3 value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, Quaternion value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, Bounds value) => m_arFile.WriteValue(szName, value);

    public void Write(string szName, string? value) => m_arFile.WriteValue(szName, value);

    /// <summary>
    /// A null array is written as a bare name and loads as an empty array.
    /// </summary>
    public void Write(string szName, int[]? value) => m_arFile.WriteArray(szName, value);

    // ---- one-path values ----

    public void ReadWriteValue(string szName, ref bool value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref bool v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    /// <summary>
    /// The static lambdas capture nothing and get the archive as an argument, so their delegates
    /// can be cached instead of being made on each call.
    /// </summary>
    public void ReadWriteValue(string szName, ref byte value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref byte v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref short value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref short v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref int value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref int v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref float value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref float v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref double value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref double v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref Vector3 value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref Vector3 v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref Quaternion value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref Quaternion v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    /// <summary>
    /// Goes straight to the stream because this class has no Read and Write pair for Rect; string
    /// arrays below do the same.
    /// </summary>
    public void ReadWriteValue(string szName, ref Rect value)
    {
        if (IsLoading()) { m_arFile.ReadValue(szName, ref value); } else { m_arFile.WriteValue(szName, value); }
    }

    public void ReadWriteValue(string szName, ref Bounds value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref Bounds v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    /// <summary>
    /// Null is saved like empty text, so it loads as an empty string.
    /// </summary>
    public void ReadWriteValue(string szName, ref string value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref string v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref int[]? value) => ReadWrite(szName, ref value, static (SerializeText a, string n, ref int[]? v) => a.Read(n, ref v), static (a, n, v) => a.Write(n, v));

    public void ReadWriteValue(string szName, ref string[]? value)
    {
        if (IsLoading()) { m_arFile.ReadArray(szName, ref value); } else { m_arFile.WriteArray(szName, value); }
    }

    // ---- generic helpers ----

    private int ReadWriteCount(string szName, int count)
    {
        // Saving writes the given count and returns it unchanged. Loading ignores the argument and
        // returns the number found in the line, after LimitCount.
        if (!IsLoading())
        {
            m_arFile.WriteValue(szName, count);
            return count;
        }
        var n = 0;
        m_arFile.ReadValue(szName, ref n);
        // The loaded number sizes arrays and drives loops in the callers, so it passes LimitCount
        // before any of them uses it.
        return CSerialize.LimitCount(n);
    }

    /// <summary>
    /// Transfers the length only, not the elements: an array of 3 is saved as one line with 3 and
    /// loads as three default values. A count of 0 loads as null, whereas the overload with a
    /// callback gives an empty array.
    /// </summary>
    public void SerializeArray<T>(string szName, ref T[]? aValue)
    {
        var count = ReadWriteCount(szName, aValue?.Length ?? 0);
        if (IsLoading())
        {
            aValue = count == 0 ? null : new T[count];
        }
    }

    public void SerializeArray<T>(string szName, ref T[]? aValue, SerializeArrayNode<T> serializeFunc)
    {
        var count = ReadWriteCount(szName, aValue?.Length ?? 0);
        if (IsLoading())
        {
            aValue = new T[count];
        }
        // In both modes count equals the array's length, and each slot is passed by ref so that
        // the callback can fill it in place. A null array on saving has count 0, so the loop never
        // touches it.
        for (var i = 0; i < count; i++)
        {
            serializeFunc(this, ref aValue![i]);
        }
    }

    public void SerializeArray<T>(string szName, ref List<T>? aValue, SerializeArrayNode<T?> serializeFunc) where T : new()
    {
        // A null list becomes an empty one in the caller's variable, even when saving.
        aValue ??= new List<T>();
        var count = ReadWriteCount(szName, aValue.Count);
        ListElements(aValue, count, (ref T? item) => serializeFunc(this, ref item));
    }

    /// <summary>
    /// Writes the count and then one line per string, all under szKey: "a" and "b" with the key
    /// "item" give "names:2", "item:a", "item:b". As each string has its own line, empty ones keep
    /// their place, unlike in the string array form.
    /// </summary>
    public void SerializeArray(string szName, ref List<string>? aValue, string szKey)
    {
        if (!IsLoading())
        {
            ReadWriteCount(szName, aValue?.Count ?? 0);
            if (aValue != null)
            {
                foreach (var s in aValue)
                {
                    m_arFile.WriteValue(szKey, s);
                }
            }
            return;
        }
        var count = ReadWriteCount(szName, 0);
        aValue ??= new List<string>();
        // An existing list is emptied and refilled, not replaced, so other holders of it see the
        // loaded strings.
        aValue.Clear();
        for (var i = 0; i < count; i++)
        {
            var s = string.Empty;
            m_arFile.ReadValue(szKey, ref s);
            aValue.Add(s);
        }
    }

    /// <summary>
    /// A null dictionary becomes an empty one in both modes. The callback handles the key and the
    /// value of an entry in one call, and must keep their order the same for saving and loading.
    /// </summary>
    public void SerializeDictionary<TKey, TValue>(string szName, ref Dictionary<TKey, TValue>? aValue, SerializeIterator<TKey?, TValue?> serializeFunc)
        where TKey : notnull
    {
        aValue ??= new Dictionary<TKey, TValue>();
        var count = ReadWriteCount(szName, aValue.Count);
        DictionaryEntries(aValue, count, (ref TKey? key, ref TValue? value) => serializeFunc(this, ref key, ref value));
    }
}
