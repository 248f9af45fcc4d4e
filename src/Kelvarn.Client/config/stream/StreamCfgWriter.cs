/*
 * Builds a binary configuration stream in a growing byte array, through two families of writes.
 * Those taking a position go through At and leave the cursor alone, which lets header fields be
 * filled in late; the others go through Next and advance it. The cursor starts at 0, where the
 * header lies, so a caller skips the header with PositionAdd before writing data. Clone comes
 * last: it cuts the array to the written bytes, and Buffer and Length are then read.
 */
using System.Buffers.Binary;
using System.Text;

namespace CustomStream;

/// <summary>Little-endian writer primitives of the configuration stream; the buffer doubles as needed.</summary>
public sealed class StreamCfgWriter
{
    private byte[] mBuffer;
    private int mPosition;
    /// <summary>
    /// Capacity used by the growth checks. It equals the array's length until Clone, which leaves
    /// it one smaller.
    /// </summary>
    private int mLength;

    public StreamCfgWriter(int length)
    {
        mLength = Math.Max(0, length);
        mBuffer = new byte[mLength];
    }

    /// <summary>
    /// The live array, not a copy. Growth and Clone replace it, so read it again after writing.
    /// </summary>
    public byte[] Buffer => mBuffer;

    public int Length => mLength;

    public int Postion => mPosition;

    public void MallocBuffer()
    {
        // A zero capacity would never grow by doubling.
        var size = mLength == 0 ? 1 : mLength * 2;
        Array.Resize(ref mBuffer, size);
        mLength = size;
    }

    /// <summary>Room for <paramref name="n"/> bytes at the cursor; it also grows when the bytes end exactly at the capacity, so a full buffer always has a spare byte.</summary>
    public bool CanWrite(int n)
    {
        // With capacity 100 and the cursor at 96, a 4-byte write reaches 100 and doubles the
        // buffer to 200. The sum is taken as long so that it cannot wrap past int.
        while ((long)mPosition + n >= mLength)
        {
            MallocBuffer();
        }
        return true;
    }

    public bool CanWrite(int pos, int n)
    {
        // Unlike the cursor check, an exact fit is accepted: 4 bytes at 96 in a capacity of 100 do
        // not grow the buffer.
        while ((long)pos + n > mLength)
        {
            MallocBuffer();
        }
        return true;
    }

    public void PositionAdd(int n)
    {
        // Growth comes first so the cursor stays inside the buffer. The skipped bytes keep their
        // content, zero in a fresh buffer.
        CanWrite(n);
        mPosition += n;
    }

    // ---- header ----

    public void WriteArray(bool b) => Write(StreamPos.ArrayPos, b);

    public void WriteIndexNum(int n) => Write(StreamPos.IndexNum, n);

    public void WriteIndexPos(int n) => Write(StreamPos.IndexPos, n);

    /// <summary>
    /// The count is one byte at offset 9, so it cannot exceed 255.
    /// </summary>
    public void WriteTypeNum(byte n) => Write(StreamPos.TypeNum, n);

    // ---- at a position; the cursor does not move ----

    private Span<byte> At(int pos, int n)
    {
        // Growing must precede taking the span, because a span over the old array would miss the
        // new one.
        CanWrite(pos, n);
        return mBuffer.AsSpan(pos, n);
    }

    public void Write(int pos, bool value) => At(pos, 1)[0] = value ? (byte)1 : (byte)0;

    public void Write(int pos, byte value) => At(pos, 1)[0] = value;

    public void Write(int pos, short value) => BinaryPrimitives.WriteInt16LittleEndian(At(pos, 2), value);

    public void Write(int pos, int value) => BinaryPrimitives.WriteInt32LittleEndian(At(pos, 4), value);

    public void Write(int pos, long value) => BinaryPrimitives.WriteInt64LittleEndian(At(pos, 8), value);

    public void Write(int pos, float value) => BinaryPrimitives.WriteSingleLittleEndian(At(pos, 4), value);

    public void Write(int pos, double value) => BinaryPrimitives.WriteDoubleLittleEndian(At(pos, 8), value);

    public void Write(int pos, byte[] bytes) => Write(pos, bytes, bytes.Length);

    public void Write(int pos, byte[] bytes, int length) => bytes.AsSpan(0, length).CopyTo(At(pos, length));

    public void Write(ref int pos, string? str)
    {
        if (!string.IsNullOrEmpty(str))
        {
            Write(pos, Encoding.UTF8.GetBytes(str));
        }
    }

    // ---- at the cursor ----

    private Span<byte> Next(int n)
    {
        CanWrite(n);
        var span = mBuffer.AsSpan(mPosition, n);
        mPosition += n;
        return span;
    }

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Next(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Next(4), value);

    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Next(8), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Next(4), value);

    public void Write(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Next(8), value);

    public void Write(bool value) => Next(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(byte value) => Next(1)[0] = value;

    public void Write(byte[] bytes) => Write(bytes, bytes.Length);

    /// <summary>
    /// The source slice is evaluated first, so a length beyond the array throws before the cursor
    /// moves.
    /// </summary>
    public void Write(byte[] bytes, int length) => bytes.AsSpan(0, length).CopyTo(Next(length));

    public void Write(string? str)
    {
        // Null and empty text write nothing. No length or terminator is added, so a reader needs
        // the byte count from elsewhere.
        if (!string.IsNullOrEmpty(str))
        {
            Write(Encoding.UTF8.GetBytes(str));
        }
    }

    public void Write(int[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    public void Write(long[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    public void Write(bool[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    public void Write(float[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    public void Write(double[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    public void Write(string[] data)
    {
        foreach (var v in data)
        {
            Write(v);
        }
    }

    /// <summary>Trims to the bytes written (plus one zero byte) and rewinds the cursor.</summary>
    public void Clone()
    {
        var written = mPosition;
        var data = new byte[written + 1];
        Array.Copy(mBuffer, data, Math.Min(written, mBuffer.Length));
        mBuffer = data;
        // Length now means bytes written: after 10 bytes it is 10, while the array holds 11.
        mLength = written;
        mPosition = 0;
    }
}
