namespace Kelvarn;

/// <summary>
/// What the binary and text archives share: the mode, the record version and the optional file binding.
/// A write or append archive bound to a file is closed (and so flushed) when it is disposed or collected.
/// </summary>
public abstract class ArchiveBase<TStream> : IDisposable where TStream : class, IArchiveBuffer
{
    protected TStream m_arFile;
    protected SerializeType m_arType;
    private protected ArchiveFile m_file;
    protected int m_nVersion;

    private protected ArchiveBase(SerializeType arType, TStream stream)
    {
        m_arType = arType;
        m_arFile = stream;
        m_file = new ArchiveFile(null);
    }

    /// <summary>Bound to a file: in read mode its whole content is the stream (empty when missing); otherwise the file is untouched until <see cref="Flush"/>.</summary>
    private protected ArchiveBase(SerializeType arType, string szFileName, Func<byte[]?, TStream> makeStream)
    {
        m_arType = arType;
        m_file = new ArchiveFile(szFileName);
        m_arFile = makeStream(arType == SerializeType.read && m_file.IsBound ? ArchiveFile.ReadAll(m_file.FileName) : null);
    }

    ~ArchiveBase()
    {
        CloseIfBound();
    }

    public void Dispose()
    {
        CloseIfBound();
        GC.SuppressFinalize(this);
    }

    private void CloseIfBound()
    {
        if (m_arType != SerializeType.read && m_file.IsBound)
        {
            Close();
        }
    }

    public TStream Stream => m_arFile;

    public void SetVersion(int nVersion) => m_nVersion = nVersion;

    public int GetVersion() => m_nVersion;

    public bool IsLoading() => m_arType == SerializeType.read;

    public byte[] GetBuffer() => m_arFile.GetBuffer();

    public int GetBufferSize() => m_arFile.GetBufferSize();

    public void Flush()
    {
        if (m_file.Flush(m_arType, m_arFile.GetBuffer(), m_arFile.GetBufferSize()))
        {
            m_arFile.Flush();
        }
    }

    public void Close()
    {
        Flush();
        m_arType = SerializeType.read;
        m_file.Unbind();
    }

    private protected delegate void ElementIO<T>(ref T? value);

    private protected delegate void EntryIO<TKey, TValue>(ref TKey? key, ref TValue? value);

    /// <summary>The list rule of both archives: written in order; read into a cleared list, each a new T, kept unless the callback left it absent.</summary>
    private protected void ListElements<T>(List<T> list, int count, ElementIO<T> io) where T : new()
    {
        if (!IsLoading())
        {
            for (var i = 0; i < count; i++)
            {
                T? item = list[i];
                io(ref item);
            }
            return;
        }
        list.Clear();
        for (var i = 0; i < count; i++)
        {
            T? item = new T();
            io(ref item);
            if (item != null)
            {
                list.Add(item);
            }
        }
    }

    /// <summary>The dictionary rule of both archives: written in its own order; read into a cleared map, set when key and value are both present.</summary>
    private protected void DictionaryEntries<TKey, TValue>(Dictionary<TKey, TValue> map, int count, EntryIO<TKey, TValue> io) where TKey : notnull
    {
        if (!IsLoading())
        {
            foreach (var pair in map.ToArray())
            {
                TKey? key = pair.Key;
                TValue? value = pair.Value;
                io(ref key, ref value);
            }
            return;
        }
        map.Clear();
        for (var i = 0; i < count; i++)
        {
            TKey? key = default;
            TValue? value = default;
            io(ref key, ref value);
            if (key != null && value != null)
            {
                map[key] = value;
            }
        }
    }
}
