/*
 * Holds archive bytes in one array and moves a single cursor through it for both reading and
 * writing. Writes make room with auto_grow, fill the bytes and then call Advance, which moves the
 * cursor and extends the length. Fixed-width reads ask Fits first and then call Take, which moves
 * the cursor without checking. Multi-byte numbers are little-endian on any host, and the data
 * carries no type marks, so reads must repeat the order and types of the writes. Strings and
 * arrays are built from these steps, either behind a 4-byte count or in a field of agreed width.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Growable in-memory byte stream under the binary archive. Reads never throw: a read that does not fit
/// leaves its target unchanged, gives the empty string or no array.
/// </summary>
public sealed class CSerialzieStream : Stream, IArchiveBuffer
{
    /// <summary>
    /// In read mode this is the caller's own array; after a reset with a buffer in another mode it
    /// is a private copy. Growth may replace it, so do not hold a span across a write.
    /// </summary>
    private byte[]? m_pData;
    /// <summary>
    /// Logical length: the furthest point written, or the size given at reset. It can be below the
    /// capacity in m_nSizeMax.
    /// </summary>
    private int m_nSize;
    /// <summary>
    /// Usable capacity, and the limit for typed reads. In read mode it may be smaller than the
    /// array when the caller passed a smaller nBufSize.
    /// </summary>
    private int m_nSizeMax;
    private int m_nPos;
    private SerializeType m_arType;
    /// <summary>
    /// Byte order of the host, used only by AutoSwapInt; the typed reads and writes fix their own
    /// order.
    /// </summary>
    private bool m_bLittleByte;

    public CSerialzieStream(SerializeType arType)
    {
        m_arType = arType;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    public CSerialzieStream(SerializeType arType, byte[]? buffer, int nBufSize)
    {
        ResetStream(arType, buffer, nBufSize);
    }

    public SerializeType Mode => m_arType;

    /// <summary>
    /// Rewinds without touching m_pData or m_nSizeMax, so the capacity already gained is reused and
    /// old bytes stay until overwritten.
    /// </summary>
    public void ResetStream(SerializeType arType)
    {
        m_nSize = 0;
        m_nPos = 0;
        m_arType = arType;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    /// <summary>
    /// Installs new contents with the cursor at 0, so in a write mode the first write goes over the
    /// copied bytes. With a 10-byte buffer and nBufSize 16, read mode clamps the size to 10, while
    /// other modes allocate 16 bytes and leave the last 6 zero.
    /// </summary>
    public void ResetStream(SerializeType arType, byte[]? buffer, int nBufSize)
    {
        m_arType = arType;
        m_bLittleByte = BitConverter.IsLittleEndian;
        if (nBufSize < 0)
        {
            nBufSize = 0;
        }
        if (arType == SerializeType.read)
        {
            // Read mode wraps the caller's array; never claim more bytes than it has.
            m_pData = buffer ?? Array.Empty<byte>();
            nBufSize = Math.Min(nBufSize, m_pData.Length);
        }
        else
        {
            m_pData = new byte[nBufSize];
            if (buffer != null)
            {
                Array.Copy(buffer, m_pData, Math.Min(nBufSize, buffer.Length));
            }
        }
        m_nSize = nBufSize;
        m_nSizeMax = nBufSize;
        m_nPos = 0;
    }

    /// <summary>
    /// Returns the live array, which can be longer than the content; use only the first
    /// GetBufferSize bytes, and fetch it after the last write because growth may swap the array.
    /// </summary>
    public byte[] GetBuffer() => m_pData ?? Array.Empty<byte>();

    /// <summary>
    /// Reports the cursor, not m_nSize, so after seeking back it gives the smaller number.
    /// </summary>
    public int GetBufferSize() => m_nPos;

    /// <summary>
    /// Only ever raises the capacity; a request at or below the current one returns at once.
    /// </summary>
    public void reserve(int nSizeMax)
    {
        if (m_nSizeMax >= nSizeMax)
        {
            return;
        }
        m_pData = ArchiveGrowth.Resize(m_pData, m_nSize, nSizeMax);
        m_nSizeMax = nSizeMax;
    }

    public void auto_grow(int nGrowSize)
    {
        // A result of zero or less means the next nGrowSize bytes already fit and the buffer stays
        // as it is.
        var size = ArchiveGrowth.Needed(m_nPos, nGrowSize, m_nSizeMax);
        if (size > 0)
        {
            reserve(size);
        }
    }

    /// <summary>
    /// Reverses one integer's bytes in place, so 01 02 03 04 becomes 04 03 02 01. Other widths and
    /// ranges outside the array are ignored.
    /// </summary>
    public void swap_int(int nIntSize, int nPos)
    {
        if ((nIntSize == 2 || nIntSize == 4 || nIntSize == 8) && m_pData != null && nPos >= 0 && nPos + nIntSize <= m_pData.Length)
        {
            Array.Reverse(m_pData, nPos, nIntSize);
        }
    }

    public void AutoSwapInt(int nIntSize, int nPos)
    {
        if (!m_bLittleByte)
        {
            swap_int(nIntSize, nPos);
        }
    }

    /// <summary>
    /// Copies upwards one byte at a time and checks no bounds itself, so callers limit count or
    /// make room first. Within one array, a destination that overlaps above the source would repeat
    /// its first bytes.
    /// </summary>
    public static void CopyArray(byte[] src, int nSrcOffset, byte[] des, int nDesOffset, int count)
    {
        for (var i = 0; i < count; i++)
        {
            des[nDesOffset + i] = src[nSrcOffset + i];
        }
    }

    // ---- System.IO.Stream ----

    public override bool CanRead => m_arType == SerializeType.read;

    public override bool CanSeek => true;

    /// <summary>
    /// The typed reads and writes do not consult these mode properties; the caller has to keep to
    /// the mode.
    /// </summary>
    public override bool CanWrite => m_arType != SerializeType.read;

    public override long Length => m_nSize;

    public override long Position
    {
        get => m_nPos;
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>
    /// Empties the stream by resetting cursor and length, so take the contents out first:
    /// GetBufferSize returns 0 afterwards. The array and its capacity stay.
    /// </summary>
    public override void Flush()
    {
        m_nPos = 0;
        m_nSize = 0;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var off = (int)offset;
        long pos = origin switch
        {
            SeekOrigin.Begin => off,
            SeekOrigin.Current => (long)m_nPos + off,
            SeekOrigin.End => (long)m_nSize - off,
            _ => m_nPos,
        };
        // The limit is the capacity, not the length, and seeking never grows the buffer. In a
        // write mode, passing the length extends it: capacity 64, size 10 and a seek to 20 give
        // size 20.
        m_nPos = (int)Math.Clamp(pos, 0, m_nSizeMax);
        if (m_arType != SerializeType.read && m_nPos > m_nSize)
        {
            m_nSize = m_nPos;
        }
        return m_nPos;
    }

    /// <summary>
    /// Cannot exceed the current capacity; call reserve first for more. Shortening pulls the cursor
    /// back so that it never lies past the new end.
    /// </summary>
    public override void SetLength(long value)
    {
        m_nSize = (int)Math.Clamp(value, 0, m_nSizeMax);
        if (m_nPos > m_nSize)
        {
            m_nPos = m_nSize;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Stops at m_nSize and may return fewer bytes than asked, as Stream allows; this path does
        // not set ShortRead.
        var n = Math.Min(count, m_nSize - m_nPos);
        if (n <= 0 || m_pData == null)
        {
            return 0;
        }
        CopyArray(m_pData, m_nPos, buffer, offset, n);
        m_nPos += n;
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (count <= 0)
        {
            return;
        }
        // Growth has to come before the copy, since it may replace m_pData.
        auto_grow(count);
        CopyArray(buffer, offset, m_pData!, m_nPos, count);
        Advance(count);
    }

    // ---- fixed-width values ----

    private bool Fits(long count)
    {
        // The sum is done in long: at position 8, a count of 2147483647 would wrap negative as int
        // and pass. Negative counts fail, and any failure sets ShortRead as a side effect.
        if (count >= 0 && m_pData != null && m_nPos + count <= m_nSizeMax && m_nPos + count <= m_pData.Length)
        {
            return true;
        }
        ShortRead = true;
        return false;
    }

    /// <summary>Whether a read wanted more bytes than were left (it left its value as it was).</summary>
    public bool ShortRead { get; private set; }

    /// <summary>The bytes a read may still take.</summary>
    public long Remaining => m_pData == null ? 0 : Math.Max(0, Math.Min(m_nSizeMax, m_pData.Length) - (long)m_nPos);

    /// <summary>Records a read the caller found impossible (a count no remaining bytes can hold).</summary>
    public void MarkShortRead() => ShortRead = true;

    /// <summary>
    /// Returns a view into the buffer, not a copy, and moves past it. It does not check ShortRead
    /// or the capacity, so call Fits or clamp the width first.
    /// </summary>
    private Span<byte> Take(int width)
    {
        var span = m_pData.AsSpan(m_nPos, width);
        m_nPos += width;
        return span;
    }

    /// <summary>
    /// Reserves width bytes and returns them for the caller to fill. They may hold leftovers from
    /// earlier use, so every byte must be overwritten.
    /// </summary>
    private Span<byte> Put(int width)
    {
        auto_grow(width);
        var span = m_pData.AsSpan(m_nPos, width);
        Advance(width);
        return span;
    }

    private void Advance(int width)
    {
        m_nPos += width;
        // The length only moves up, so overwriting earlier bytes cuts nothing off: at position 4
        // with size 20, writing 4 bytes gives position 8 and size still 20.
        if (m_nPos > m_nSize)
        {
            m_nSize = m_nPos;
        }
    }

    /// <summary>
    /// The type of the ref argument picks the overload and so the width, which means changing a
    /// field's type changes the layout. Bytes 2A 01 00 00 give 298. If fewer than 4 bytes remain,
    /// neither value nor cursor changes, so a narrower read straight after can still succeed.
    /// </summary>
    public void ReadInt(ref int value)
    {
        if (Fits(4))
        {
            value = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        }
    }

    public void ReadInt(ref uint value)
    {
        if (Fits(4))
        {
            value = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        }
    }

    public void ReadInt(ref long value)
    {
        if (Fits(8))
        {
            value = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        }
    }

    public void ReadInt(ref ulong value)
    {
        if (Fits(8))
        {
            value = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        }
    }

    public void ReadInt(ref byte value)
    {
        if (Fits(1))
        {
            value = Take(1)[0];
        }
    }

    public void ReadInt(ref short value)
    {
        if (Fits(2))
        {
            value = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        }
    }

    public void ReadInt(ref ushort value)
    {
        if (Fits(2))
        {
            value = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        }
    }

    public void ReadInt(ref bool value)
    {
        if (Fits(1))
        {
            // Any non-zero byte counts as true, though WriteInt(bool) stores only 0 or 1.
            value = Take(1)[0] != 0;
        }
    }

    public void ReadInt(ref float value)
    {
        if (Fits(4))
        {
            value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        }
    }

    public void ReadInt(ref double value)
    {
        if (Fits(8))
        {
            value = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        }
    }

    public void ReadInt(ref Color32 value)
    {
        if (Fits(4))
        {
            var s = Take(4);
            // Alpha comes first in the stream but last in the constructor call, matching the order
            // in WriteInt(Color32).
            value = new Color32(s[1], s[2], s[3], s[0]);
        }
    }

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), value);

    public void WriteInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), value);

    public void WriteInt(long value) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), value);

    public void WriteInt(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Put(8), value);

    public void WriteInt(byte value) => Put(1)[0] = value;

    public void WriteInt(short value) => BinaryPrimitives.WriteInt16LittleEndian(Put(2), value);

    public void WriteInt(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), value);

    public void WriteInt(bool value) => Put(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteInt(float value) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), value);

    public void WriteInt(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), value);

    /// <summary>
    /// Stored as a, r, g, b: alpha 255 with red 16, green 32 and blue 48 gives FF 10 20 30.
    /// </summary>
    public void WriteInt(Color32 value)
    {
        var s = Put(4);
        s[0] = value.a;
        s[1] = value.r;
        s[2] = value.g;
        s[3] = value.b;
    }

    // ---- strings ----

    public void WriteString(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            WriteInt(0);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(str);
        // The prefix counts UTF-8 bytes, not characters: "é" is stored as length 2, then C3 A9.
        WriteInt(bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    public void ReadString(ref string str)
    {
        var n = 0;
        ReadInt(ref n);
        // The prefix is already consumed here, so after a refused length the cursor stands just
        // behind it. A negative length is refused before Fits and does not set ShortRead.
        if (n < 0 || !Fits(n))
        {
            str = string.Empty;
            return;
        }
        str = n == 0 ? string.Empty : Encoding.UTF8.GetString(Take(n));
    }

    public void PushTextString(string? str)
    {
        if (!string.IsNullOrEmpty(str))
        {
            var bytes = Encoding.UTF8.GetBytes(str);
            Write(bytes, 0, bytes.Length);
        }
    }

    public void PushTextString(byte[]? bytes)
    {
        if (bytes != null && bytes.Length > 0)
        {
            Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>
    /// nSize counts bytes; longer text is cut and shorter text zero-padded. Text that fills the
    /// field has no terminating zero, which ReadStringUTF8 accepts.
    /// </summary>
    public void WriteStringUTF8(string? str, int nSize) => WriteField(string.IsNullOrEmpty(str) ? null : Encoding.UTF8.GetBytes(str), nSize);

    public void ReadStringUTF8(ref string str, int nLen)
    {
        if (nLen <= 0)
        {
            str = string.Empty;
            return;
        }
        if (!Fits(nLen))
        {
            str = string.Empty;
            // Unlike ReadInt, a field that does not fit still moves the cursor by its full width,
            // past the end, so later reads fail too instead of taking bytes from inside this
            // field. The sum is made in long and capped to stay a valid int.
            m_nPos = (int)Math.Min(int.MaxValue, (long)m_nPos + nLen);
            return;
        }
        var field = Take(nLen);
        // Text ends at the first zero byte, or at the field's end if there is none: 41 42 00 43
        // gives "AB".
        var end = field.IndexOf((byte)0);
        str = Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
    }

    public void WriteStringUTF32(string? str, int nSize)
    {
        if (nSize <= 0)
        {
            return;
        }
        // The field is 4 * nSize bytes wide, little-endian, with one unit for each code point.
        WriteField(string.IsNullOrEmpty(str) ? null : new UTF32Encoding(false, false).GetBytes(str), 4 * nSize);
    }

    public void ReadStringUTF32(ref string str, int nLen)
    {
        // Computed in long because 4 * 1073741824 would wrap to 0 as int. A width of zero or less,
        // or beyond int, gives the empty string without moving the cursor.
        var width = 4L * nLen;
        if (width <= 0 || width > int.MaxValue)
        {
            str = string.Empty;
            return;
        }
        if (!Fits(width))
        {
            str = string.Empty;
            m_nPos = (int)Math.Min(int.MaxValue, m_nPos + width);
            return;
        }
        var field = Take((int)width);
        var units = 0;
        // Looks for a whole zero unit, not a zero byte, because ordinary letters such as 41 00 00
        // 00 contain zero bytes.
        while (units < nLen && BinaryPrimitives.ReadUInt32LittleEndian(field.Slice(units * 4, 4)) != 0)
        {
            units++;
        }
        str = new UTF32Encoding(false, false).GetString(field[..(units * 4)]);
    }

    private void WriteField(byte[]? bytes, int nSize)
    {
        if (nSize <= 0)
        {
            return;
        }
        var span = Put(nSize);
        // Clearing first removes leftovers from the reused buffer and supplies the padding, so
        // "AB" in a 4-byte field becomes 41 42 00 00.
        span.Clear();
        if (bytes != null)
        {
            bytes.AsSpan(0, Math.Min(nSize, bytes.Length)).CopyTo(span);
        }
    }

    // ---- fixed-length byte runs ----

    public void WriteArray(byte[]? vArray, int nLen) => WriteField(vArray, nLen);

    /// <summary>
    /// Takes what is there instead of refusing: with nLen 10 and 6 bytes left, 6 are copied, the
    /// rest of the array keeps its contents and ShortRead is not set. Pass null or an array of at
    /// least nLen bytes, because the cursor moves only by the number copied.
    /// </summary>
    public void ReadArray(ref byte[]? vArray, int nLen)
    {
        if (nLen < 0)
        {
            return;
        }
        vArray ??= new byte[nLen];
        var n = Math.Min(Math.Min(nLen, vArray.Length), Math.Max(0, Math.Min(m_nSizeMax, m_pData?.Length ?? 0) - m_nPos));
        if (n > 0)
        {
            Take(n).CopyTo(vArray);
        }
    }

    // ---- count-prefixed arrays ----

    private int ReadCount()
    {
        var count = 0;
        ReadInt(ref count);
        return count;
    }

    public void WriteIntArray(byte[]? array)
    {
        WriteInt(array?.Length ?? 0);
        if (array != null)
        {
            Write(array, 0, array.Length);
        }
    }

    public void ReadIntArray(ref byte[]? array)
    {
        var count = ReadCount();
        // Null and empty arrays are both written as 0, so both come back as null, as does a count
        // larger than the bytes left.
        if (count <= 0 || !Fits(count))
        {
            array = null;
            return;
        }
        array = Take(count).ToArray();
    }

    public void WriteIntArray(int[]? array) => WriteEach(array, WriteInt);

    public void ReadIntArray(ref int[]? array) => array = ReadEach(4, true, (ref int v) => ReadInt(ref v));

    public void WriteIntArray(uint[]? array) => WriteEach(array, WriteInt);

    public void ReadIntArray(ref uint[]? array) => array = ReadEach(4, true, (ref uint v) => ReadInt(ref v));

    public void WriteIntArray(float[]? array) => WriteEach(array, WriteInt);

    public void ReadIntArray(ref float[]? array) => array = ReadEach(4, true, (ref float v) => ReadInt(ref v));

    public void WriteIntArray(Color32[]? array) => WriteEach(array, WriteInt);

    public void ReadIntArray(ref Color32[]? array) => array = ReadEach(4, true, (ref Color32 v) => ReadInt(ref v));

    public void WriteIntArray(string?[]? array) => WriteEach(array, WriteString);

    public void ReadIntArray(ref string[]? array)
    {
        // 4 is the least a string can take, its length prefix, so the size check in ReadEach works
        // on a lower bound.
        var strings = ReadEach(4, false, (ref string? v) =>
        {
            var s = string.Empty;
            ReadString(ref s);
            v = s;
        });
        array = strings == null ? null : Array.ConvertAll(strings, s => s ?? string.Empty);
    }

    public void WriteIntArray(Vector3[]? array) => WriteEach(array, WriteVector3);

    /// <summary>
    /// 12 is three components of 4 bytes each.
    /// </summary>
    public void ReadIntArray(ref Vector3[]? array) => array = ReadEach(12, false, (ref Vector3 v) => ReadVector3(ref v));

    public void WriteVector3(Vector3 v)
    {
        WriteInt(v.x);
        WriteInt(v.y);
        WriteInt(v.z);
    }

    /// <summary>
    /// Components are checked one by one, so data ending partway can update x and leave y and z as
    /// they were.
    /// </summary>
    public void ReadVector3(ref Vector3 v)
    {
        ReadInt(ref v.x);
        ReadInt(ref v.y);
        ReadInt(ref v.z);
    }

    private delegate void RefReader<T>(ref T value);

    /// <summary>
    /// Writes the count, then each item through the overload chosen for T; a null array is stored
    /// like an empty one.
    /// </summary>
    private void WriteEach<T>(T[]? array, Action<T> write)
    {
        WriteInt(array?.Length ?? 0);
        if (array == null)
        {
            return;
        }
        foreach (var item in array)
        {
            write(item);
        }
    }

    private T[]? ReadEach<T>(int width, bool fromCursor, RefReader<T> read)
    {
        var count = ReadCount();
        if (count <= 0)
        {
            return null;
        }
        // Checks the size before allocating, so a huge count costs no memory, and multiplies in
        // long to avoid wrapping. With width 4, count 10 and the cursor at 8 behind the count,
        // need is 48, so a 40-byte buffer gives null. When fromCursor is false, the bytes before
        // the cursor are not added.
        var need = (long)width * count + (fromCursor ? m_nPos : 0);
        if (need > m_nSizeMax)
        {
            return null;
        }
        var result = new T[count];
        for (var i = 0; i < count; i++)
        {
            // Reads straight into the slot, so an element the data cannot fill keeps its default
            // value.
            read(ref result[i]);
        }
        return result;
    }
}
