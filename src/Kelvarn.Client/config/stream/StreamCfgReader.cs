/*
 * Decodes primitive values from a byte array, checking the range before each access. Overloads
 * taking pos by value read in place, while those taking it by ref also advance it, which lets
 * callers walk consecutive fields. Most reads go through At, which throws StreamFormatException
 * when the range does not fit; ReadByte by value and ReadBytes report it through their result
 * instead.
 */
using System.Buffers.Binary;
using System.Text;

namespace CustomStream;

/// <summary>Bounds-checked little-endian reads at absolute positions of a configuration stream.</summary>
public sealed class StreamCfgReader
{
    private byte[] mBuffer;
    private int mLength;

    public StreamCfgReader(byte[]? buff)
        : this(buff, buff?.Length ?? 0)
    {
    }

    public StreamCfgReader(byte[]? buff, int length)
    {
        mBuffer = buff ?? Array.Empty<byte>();
        // Clamped so that mLength never exceeds the array, which lets CanRead test against mLength
        // alone. A length of 50 over 20 bytes becomes 20.
        mLength = Math.Clamp(length, 0, mBuffer.Length);
    }

    public int Length => mLength;

    public void Clear()
    {
        mBuffer = Array.Empty<byte>();
        mLength = 0;
    }

    /// <summary>
    /// The sum is taken as long because pos near int.MaxValue plus len would wrap negative and
    /// pass. A zero length is accepted even at the very end of the data.
    /// </summary>
    public bool CanRead(int pos, int len) => pos >= 0 && len >= 0 && (long)pos + len <= mLength;

    private ReadOnlySpan<byte> At(int pos, int len)
    {
        if (!CanRead(pos, len))
        {
            throw new StreamFormatException($"read of {len} bytes at {pos} passes the end of {mLength} bytes");
        }
        return mBuffer.AsSpan(pos, len);
    }

    /// <summary>
    /// Only the value 1 means array form, unlike ReadBoolean, where any nonzero byte is true.
    /// </summary>
    public bool ReadArray() => ReadByte(StreamPos.ArrayPos) == 1;

    public int ReadIndexNum() => ReadInt32(StreamPos.IndexNum);

    public int ReadIndexPos() => ReadInt32(StreamPos.IndexPos);

    public int ReadTypeNum() => ReadByte(StreamPos.TypeNum);

    /// <summary>The byte at <paramref name="pos"/>, 0 beyond the data.</summary>
    public byte ReadByte(int pos) => CanRead(pos, 1) ? mBuffer[pos] : (byte)0;

    public bool ReadBoolean(int pos) => At(pos, 1)[0] != 0;

    public short ReadInt16(int pos) => BinaryPrimitives.ReadInt16LittleEndian(At(pos, 2));

    public ushort ReadUInt16(int pos) => BinaryPrimitives.ReadUInt16LittleEndian(At(pos, 2));

    public int ReadInt32(int pos) => BinaryPrimitives.ReadInt32LittleEndian(At(pos, 4));

    public long ReadInt64(int pos) => BinaryPrimitives.ReadInt64LittleEndian(At(pos, 8));

    public float ReadFloat(int pos) => BinaryPrimitives.ReadSingleLittleEndian(At(pos, 4));

    public double ReadDouble(int pos) => BinaryPrimitives.ReadDoubleLittleEndian(At(pos, 8));

    /// <summary>
    /// len counts bytes, not characters. Invalid UTF-8 does not throw; it decodes to replacement
    /// characters.
    /// </summary>
    public string ReadUTF8String(int pos, int len) => Encoding.UTF8.GetString(At(pos, len));

    /// <summary>A copy of the bytes, or none when they do not fit.</summary>
    public byte[]? ReadBytes(int pos, int len) => CanRead(pos, len) ? mBuffer.AsSpan(pos, len).ToArray() : null;

    /// <summary>
    /// Goes through At, so unlike the overload by value it throws at the end of the data instead of
    /// giving 0.
    /// </summary>
    public byte ReadByte(ref int pos)
    {
        var v = At(pos, 1)[0];
        pos += 1;
        return v;
    }

    public bool ReadBoolean(ref int pos) => ReadByte(ref pos) != 0;

    public short ReadInt16(ref int pos)
    {
        var v = ReadInt16(pos);
        pos += 2;
        return v;
    }

    public ushort ReadUInt16(ref int pos)
    {
        var v = ReadUInt16(pos);
        pos += 2;
        return v;
    }

    public int ReadInt32(ref int pos)
    {
        // The read comes before the advance, so a throw leaves pos at the value that failed; the
        // other ref overloads keep this order.
        var v = ReadInt32(pos);
        pos += 4;
        return v;
    }

    public float ReadFloat(ref int pos)
    {
        var v = ReadFloat(pos);
        pos += 4;
        return v;
    }

    public long ReadInt64(ref int pos)
    {
        var v = ReadInt64(pos);
        pos += 8;
        return v;
    }

    public double ReadDouble(ref int pos)
    {
        var v = ReadDouble(pos);
        pos += 8;
        return v;
    }

    public string ReadUTF8String(ref int pos, int len)
    {
        var v = ReadUTF8String(pos, len);
        pos += len;
        return v;
    }

    public byte[]? ReadBytes(ref int pos, int len)
    {
        var v = ReadBytes(pos, len);
        // pos moves only on success, so after a null result the caller is still at the same place.
        if (v != null)
        {
            pos += len;
        }
        return v;
    }
}
