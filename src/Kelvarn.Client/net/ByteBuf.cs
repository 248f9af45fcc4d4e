/*
 * Serves as a byte queue for messages: writes append at the writer index and grow the storage,
 * reads consume from the reader index, and the Get and Set methods address absolute positions
 * without moving either. The typed reads and writes are built on those absolute accessors, after a
 * check or a growth step that makes their bounds test pass. Too few bytes give 0 for integers,
 * while the string methods throw and leave the indexes as they were. Alloc and Release recycle
 * buffers through the static pool under its lock; the contents of a buffer have no lock of their
 * own.
 */
using System.Text;

namespace Kelvarn;

/// <summary>
/// Growable byte buffer with separate reader and writer indexes, big- and little-endian integers
/// and 16-bit-length UTF-8 strings, plus a process-wide pool of released buffers.
/// Invariant: 0 &lt;= reader &lt;= writer &lt;= capacity; setters that would break it change nothing.
/// </summary>
public class ByteBuf
{
    /// <summary>Released buffers; the list is also the pool's lock (socket threads allocate while the main thread releases).</summary>
    public static readonly List<ByteBuf> Pool = new();

    /// <summary>Released buffers kept at most; the rest are left to the collector.</summary>
    public const int MAX_POOL_SIZE = 64;

    /// <summary>
    /// Replaced by a new array when the buffer grows, so an array obtained earlier from GetRaw, or
    /// held by a duplicate, stops following this buffer from then on.
    /// </summary>
    private byte[] data;
    private int readerIndex;
    private int writerIndex;
    /// <summary>
    /// The marks are not adjusted when the indexes move, so the two reset methods check them again
    /// before use.
    /// </summary>
    private int markReader;
    private int markWriter;

    // The storage may be seen through another buffer (a duplicate) or belongs to the caller (wrapped
    // content): such a buffer is never handed out again by Alloc, which clears and refills the storage.
    private bool mSharedStorage;

    public ByteBuf(int capacity)
    {
        data = new byte[Math.Max(0, capacity)];
    }

    /// <summary>Wraps <paramref name="content"/> without copying; everything in it is readable.</summary>
    public ByteBuf(byte[] content)
    {
        // Null content becomes an empty buffer that does not count as shared, since no caller
        // holds its storage.
        data = content ?? Array.Empty<byte>();
        writerIndex = data.Length;
        mSharedStorage = content != null;
    }

    public ByteBuf()
    {
        data = Array.Empty<byte>();
    }

    /// <summary>A buffer whose storage is exactly <paramref name="capacity"/> bytes, all indexes 0.</summary>
    public static ByteBuf Alloc(int capacity, bool isSameLength)
    {
        // A negative capacity counts as 0, as in the constructor, so the exact length comparison
        // below still works.
        capacity = Math.Max(0, capacity);
        lock (Pool)
        {
            // Receivers rely on the storage length being the message length, so only an exact fit is reused.
            for (int i = Pool.Count - 1; i >= 0; i--)
            {
                // Scanning from the end finds the most recently released match first and lets
                // RemoveAt drop an entry without upsetting the loop.
                var buf = Pool[i];
                if (buf.data.Length == capacity && !buf.mSharedStorage)
                {
                    Pool.RemoveAt(i);
                    // Only the bytes need clearing, because Release has already zeroed the indexes
                    // and marks; the result then looks like a newly constructed buffer.
                    Array.Clear(buf.data);
                    return buf;
                }
            }
        }
        return new ByteBuf(capacity);
    }

    /// <summary>
    /// Hands a buffer to the pool, after which the caller must stop using it, since Alloc may give
    /// it to someone else. Null is ignored.
    /// </summary>
    public static void Release(ByteBuf? buf)
    {
        if (buf == null)
        {
            return;
        }
        lock (Pool)
        {
            // A second release of the same buffer must not add it twice, or two later Alloc calls
            // could return one object to two owners.
            foreach (var pooled in Pool)
            {
                if (ReferenceEquals(pooled, buf))
                {
                    return;
                }
            }
            buf.readerIndex = 0;
            buf.writerIndex = 0;
            buf.markReader = 0;
            buf.markWriter = 0;
            if (Pool.Count >= MAX_POOL_SIZE)
            {
                // Buffers are appended at the end, so index 0 holds the one released longest ago;
                // it makes room for the new one.
                Pool.RemoveAt(0);
            }
            Pool.Add(buf);
        }
    }

    public int Capacity() => data.Length;

    /// <summary>
    /// Grows the storage to exactly nc bytes, with no spare room, and never shrinks it. Repeated
    /// small writes therefore copy the old contents each time unless the caller reserves the full
    /// size first.
    /// </summary>
    public ByteBuf Capacity(int nc)
    {
        if (data.Length < nc)
        {
            var bigger = new byte[nc];
            System.Buffer.BlockCopy(data, 0, bigger, 0, data.Length);
            data = bigger;
        }
        return this;
    }

    /// <summary>
    /// Clones the whole storage, not just the readable part, so the indexes and marks keep their
    /// meaning in the copy and later writes to either buffer do not show in the other.
    /// </summary>
    public ByteBuf Copy()
    {
        var copy = new ByteBuf((byte[])data.Clone());
        copy.readerIndex = readerIndex;
        copy.writerIndex = writerIndex;
        copy.markReader = markReader;
        copy.markWriter = markWriter;
        return copy;
    }

    /// <summary>
    /// Shares the storage but gives the new buffer its own indexes and marks. Byte changes show in
    /// both until one of them grows and moves to a new array.
    /// </summary>
    public ByteBuf Duplicate()
    {
        var dup = new ByteBuf
        {
            data = data,
            readerIndex = readerIndex,
            writerIndex = writerIndex,
            markReader = markReader,
            markWriter = markWriter,
            mSharedStorage = true,
        };
        // Both sides are flagged, because either may be released while the other is still reading
        // the same array.
        mSharedStorage = true;
        return dup;
    }

    /// <summary>
    /// Resets positions only; the old bytes stay in the storage and the capacity is kept.
    /// </summary>
    public ByteBuf Clear()
    {
        readerIndex = 0;
        writerIndex = 0;
        markReader = 0;
        markWriter = 0;
        return this;
    }

    public byte[] GetRaw() => data;

    /// <summary>
    /// Tests against the capacity, not the writer index, so absolute access can reach bytes not yet
    /// written. Subtracting n rather than adding it to i avoids integer overflow: with 10 bytes and
    /// n = 4, the last valid i is 6.
    /// </summary>
    private bool Fits(int i, int n) => i >= 0 && n >= 0 && i <= data.Length - n;

    public byte GetByte(int i) => Fits(i, 1) ? data[i] : (byte)0;

    /// <summary>
    /// The cast to short restores the sign: bytes FF FE give -2. Positions that do not fit give 0.
    /// </summary>
    public short GetShort(int i) => Fits(i, 2) ? (short)((data[i] << 8) | data[i + 1]) : (short)0;

    public short GetShortLE(int i) => Fits(i, 2) ? (short)(data[i] | (data[i + 1] << 8)) : (short)0;

    public int GetInt(int i) => Fits(i, 4) ? (data[i] << 24) | (data[i + 1] << 16) | (data[i + 2] << 8) | data[i + 3] : 0;

    public int GetIntLE(int i) => Fits(i, 4) ? data[i] | (data[i + 1] << 8) | (data[i + 2] << 16) | (data[i + 3] << 24) : 0;

    public ByteBuf SetByte(int i, int v)
    {
        if (Fits(i, 1))
        {
            data[i] = (byte)v;
        }
        return this;
    }

    /// <summary>
    /// Stores only the low 16 bits, high byte first: 0x12345 is written as 23 45. A position that
    /// does not fit changes nothing.
    /// </summary>
    public ByteBuf SetShort(int i, int v)
    {
        if (Fits(i, 2))
        {
            data[i] = (byte)(v >> 8);
            data[i + 1] = (byte)v;
        }
        return this;
    }

    public ByteBuf SetShortLE(int i, int v)
    {
        if (Fits(i, 2))
        {
            data[i] = (byte)v;
            data[i + 1] = (byte)(v >> 8);
        }
        return this;
    }

    public ByteBuf SetInt(int i, int v)
    {
        if (Fits(i, 4))
        {
            data[i] = (byte)(v >> 24);
            data[i + 1] = (byte)(v >> 16);
            data[i + 2] = (byte)(v >> 8);
            data[i + 3] = (byte)v;
        }
        return this;
    }

    public ByteBuf SetIntLE(int i, int v)
    {
        if (Fits(i, 4))
        {
            data[i] = (byte)v;
            data[i + 1] = (byte)(v >> 8);
            data[i + 2] = (byte)(v >> 16);
            data[i + 3] = (byte)(v >> 24);
        }
        return this;
    }

    /// <summary>
    /// Copies all len bytes or none: a null source or a range outside either array leaves the
    /// buffer unchanged.
    /// </summary>
    public ByteBuf SetBytes(int i, byte[] src, int from, int len)
    {
        if (src != null && Fits(i, len) && from >= 0 && from <= src.Length - len)
        {
            System.Buffer.BlockCopy(src, from, data, i, len);
        }
        return this;
    }

    /// <summary>
    /// Returns 0 without moving when nothing is readable, so callers that must tell this from a
    /// stored zero check ReadableBytes first.
    /// </summary>
    public byte ReadByte()
    {
        if (ReadableBytes() < 1)
        {
            return 0;
        }
        return data[readerIndex++];
    }

    /// <summary>
    /// Needs both bytes: with one byte left it returns 0 and leaves that byte unread.
    /// </summary>
    public short ReadShort()
    {
        if (ReadableBytes() < 2)
        {
            return 0;
        }
        var v = GetShort(readerIndex);
        readerIndex += 2;
        return v;
    }

    public short ReadShortLE()
    {
        if (ReadableBytes() < 2)
        {
            return 0;
        }
        var v = GetShortLE(readerIndex);
        readerIndex += 2;
        return v;
    }

    public int ReadInt()
    {
        if (ReadableBytes() < 4)
        {
            return 0;
        }
        var v = GetInt(readerIndex);
        readerIndex += 4;
        return v;
    }

    public int ReadIntLE()
    {
        if (ReadableBytes() < 4)
        {
            return 0;
        }
        var v = GetIntLE(readerIndex);
        readerIndex += 4;
        return v;
    }

    public ByteBuf WriteByte(int v)
    {
        Capacity(writerIndex + 1);
        data[writerIndex++] = (byte)v;
        return this;
    }

    /// <summary>
    /// Growing first matters, because SetShort silently skips a position that does not fit while
    /// the writer index would still advance by 2.
    /// </summary>
    public ByteBuf WriteShort(int v)
    {
        Capacity(writerIndex + 2);
        SetShort(writerIndex, v);
        writerIndex += 2;
        return this;
    }

    public ByteBuf WriteShortLE(int v)
    {
        Capacity(writerIndex + 2);
        SetShortLE(writerIndex, v);
        writerIndex += 2;
        return this;
    }

    public ByteBuf WriteInt(int v)
    {
        Capacity(writerIndex + 4);
        SetInt(writerIndex, v);
        writerIndex += 4;
        return this;
    }

    public ByteBuf WriteIntLE(int v)
    {
        Capacity(writerIndex + 4);
        SetIntLE(writerIndex, v);
        writerIndex += 4;
        return this;
    }

    /// <summary>
    /// Moves all readable bytes of src to the end of this buffer and advances the reader index of
    /// src, so src is consumed.
    /// </summary>
    public ByteBuf WriteBytes(ByteBuf src)
    {
        int n = src.ReadableBytes();
        Capacity(writerIndex + n);
        if (n > 0)
        {
            System.Buffer.BlockCopy(src.data, src.readerIndex, data, writerIndex, n);
            writerIndex += n;
            src.readerIndex += n;
        }
        return this;
    }

    /// <summary>Copies <paramref name="len"/> bytes from the reader index of <paramref name="src"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> exceeds the readable bytes of <paramref name="src"/>.</exception>
    public ByteBuf WriteBytes(ByteBuf src, int len)
    {
        if (len > 0)
        {
            // Checked before any growth or copy, so a failed call leaves both buffers unchanged. A
            // zero or negative len never gets here and does nothing.
            if (len > src.ReadableBytes())
            {
                throw new ArgumentOutOfRangeException(nameof(len), "more bytes than the source holds");
            }
            Capacity(writerIndex + len);
            System.Buffer.BlockCopy(src.data, src.readerIndex, data, writerIndex, len);
            writerIndex += len;
            src.readerIndex += len;
        }
        return this;
    }

    public ByteBuf WriteBytes(byte[] src)
    {
        Capacity(writerIndex + src.Length);
        System.Buffer.BlockCopy(src, 0, data, writerIndex, src.Length);
        writerIndex += src.Length;
        return this;
    }

    public ByteBuf WriteBytes(byte[] src, int off, int len)
    {
        if (len > 0)
        {
            Capacity(writerIndex + len);
            System.Buffer.BlockCopy(src, off, data, writerIndex, len);
            // Reached only if BlockCopy accepted the range; a bad off or len throws before the
            // writer index moves.
            writerIndex += len;
        }
        return this;
    }

    /// <summary>Longest string, in UTF-8 bytes, whose length reads back from 16 signed bits.</summary>
    public const int MAX_UTF8_LENGTH = short.MaxValue;

    /// <exception cref="ArgumentOutOfRangeException">The text needs more than <see cref="MAX_UTF8_LENGTH"/> bytes; nothing is written.</exception>
    public ByteBuf WriteUTF8(string s) => WriteUTF8Core(s, false);

    /// <exception cref="ArgumentOutOfRangeException">The text needs more than <see cref="MAX_UTF8_LENGTH"/> bytes; nothing is written.</exception>
    public ByteBuf WriteUTF8LE(string s) => WriteUTF8Core(s, true);

    /// <summary>
    /// Writes a 16-bit byte count, then the UTF-8 bytes, with null treated as an empty string. The
    /// count is in bytes, not characters: "hé" becomes 00 03 68 C3 A9 in big-endian order and moves
    /// the writer index by 5.
    /// </summary>
    private ByteBuf WriteUTF8Core(string s, bool littleEndian)
    {
        var bytes = Encoding.UTF8.GetBytes(s ?? string.Empty);
        int n = bytes.Length;
        if (n > MAX_UTF8_LENGTH)
        {
            // A longer length would not read back and would corrupt everything after it.
            throw new ArgumentOutOfRangeException(nameof(s), "string of " + n + " UTF-8 bytes is longer than " + MAX_UTF8_LENGTH);
        }
        Capacity(writerIndex + n + 2);
        if (littleEndian)
        {
            SetShortLE(writerIndex, n);
        }
        else
        {
            SetShort(writerIndex, n);
        }
        writerIndex += 2;
        System.Buffer.BlockCopy(bytes, 0, data, writerIndex, n);
        writerIndex += n;
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">The length runs past the written bytes.</exception>
    public string ReadUTF8() => ReadUTF8Core(false);

    /// <exception cref="ArgumentOutOfRangeException">The length runs past the written bytes.</exception>
    public string ReadUTF8LE() => ReadUTF8Core(true);

    /// <summary>
    /// Reads the signed 16-bit byte count, then that many bytes as UTF-8. If fewer than two bytes
    /// are readable the count comes back as 0, which yields an empty string and leaves the reader
    /// index alone.
    /// </summary>
    private string ReadUTF8Core(bool littleEndian)
    {
        int start = readerIndex;
        int n = littleEndian ? ReadShortLE() : ReadShort();
        if (n < 0 || n > ReadableBytes())
        {
            // Steps back over the length, so the caller can retry from the same place once more
            // bytes are written. For example, a length of 5 with only 3 bytes after it ends here.
            readerIndex = start;
            throw new ArgumentOutOfRangeException(nameof(n), "string length past the written bytes");
        }
        var s = Encoding.UTF8.GetString(data, readerIndex, n);
        readerIndex += n;
        return s;
    }

    public int ReadableBytes() => writerIndex - readerIndex;

    /// <summary>
    /// Room left before the storage must grow, not a limit on writing, as the Write methods enlarge
    /// it on demand.
    /// </summary>
    public int WritableBytes() => data.Length - writerIndex;

    public int MaxWritableBytes() => data.Length - writerIndex;

    public int ReaderIndex() => readerIndex;

    public int WriterIndex() => writerIndex;

    public ByteBuf ReaderIndex(int r)
    {
        if (r >= 0 && r <= writerIndex)
        {
            readerIndex = r;
        }
        return this;
    }

    /// <summary>
    /// Can move forward over bytes placed directly in the array from GetRaw, making them readable.
    /// It does not grow the storage, so a target past the capacity is ignored.
    /// </summary>
    public ByteBuf WriterIndex(int w)
    {
        if (w >= readerIndex && w <= data.Length)
        {
            writerIndex = w;
        }
        return this;
    }

    /// <summary>
    /// Checks the new pair as a whole, which allows moves the single setters would refuse in one
    /// order: going from 5 and 8 to 0 and 3, WriterIndex(3) called first would be ignored because 3
    /// is below the reader index.
    /// </summary>
    public ByteBuf SetIndex(int r, int w)
    {
        if (r >= 0 && r <= w && w <= data.Length)
        {
            readerIndex = r;
            writerIndex = w;
        }
        return this;
    }

    public ByteBuf MarkReaderIndex()
    {
        markReader = readerIndex;
        return this;
    }

    public ByteBuf MarkWriterIndex()
    {
        markWriter = writerIndex;
        return this;
    }

    public ByteBuf ResetReaderIndex()
    {
        // The writer index may have moved back below the mark since it was set; the reader index
        // then stays where it is.
        if (markReader <= writerIndex)
        {
            readerIndex = markReader;
        }
        return this;
    }

    public ByteBuf ResetWriterIndex()
    {
        // Refused if reading has already passed the mark, which would put the writer index behind
        // the reader index.
        if (markWriter >= readerIndex && markWriter <= data.Length)
        {
            writerIndex = markWriter;
        }
        return this;
    }

    public ByteBuf SkipBytes(int n)
    {
        // The sum is taken as long so a large n cannot wrap around. A negative n steps back, and a
        // target outside 0 to the writer index is ignored.
        long r = (long)readerIndex + n;
        if (r >= 0 && r <= writerIndex)
        {
            readerIndex = (int)r;
        }
        return this;
    }
}
