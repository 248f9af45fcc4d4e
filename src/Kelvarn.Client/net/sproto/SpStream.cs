using System.Text;

namespace Kelvarn;

/// <summary>
/// Little-endian byte stream of the sproto codec. Writes never fail: a write past the usable end
/// stores nothing but still moves the position, so the caller can see the overflow, grow and encode again.
/// Reads are bounded by the buffer; a read past its end raises <see cref="SpStreamException"/>.
/// </summary>
public class SpStream
{
    private byte[] mBuffer;
    private int mOffset;
    private int mLength;
    private int mPosition;
    private int mTail;
    // End of the bytes that may be non-zero: every byte from here on is zero, so a clear stops here.
    private int mDirty;

    /// <summary>Protocol tag carried with the stream.</summary>
    public int tag;

    public SpStream(int capacity)
    {
        mBuffer = new byte[Math.Max(0, capacity)];
        mLength = mBuffer.Length;
    }

    /// <summary>Bytes of data: tail minus offset.</summary>
    public int Length => mTail - mOffset;

    /// <summary>The cursor; setting it moves the cursor only (the tail is kept).</summary>
    public int Position
    {
        get => mPosition;
        set => mPosition = value;
    }

    public int Offset => mOffset;

    public int Tail => mTail;

    /// <summary>End of the usable area (offset plus size).</summary>
    public int Capacity => mLength;

    public byte[] Buffer => mBuffer;

    public bool IsOverflow() => mPosition > mLength;

    public bool CanWrite(int n) => (long)mPosition + n <= mLength;

    public void PositionAdd(int n)
    {
        mPosition += n;
        UpdateTail();
    }

    private void UpdateTail()
    {
        int end = Math.Min(mPosition, mLength);
        if (end > mTail)
        {
            mTail = end;
            if (end > mDirty)
            {
                mDirty = end;
            }
        }
    }

    private bool Room(int n) => mPosition >= 0 && (long)mPosition + n <= Math.Min(mLength, mBuffer.Length);

    public void Write(byte v)
    {
        if (Room(1))
        {
            mBuffer[mPosition] = v;
        }
        PositionAdd(1);
    }

    public void Write(short v)
    {
        if (Room(2))
        {
            mBuffer[mPosition] = (byte)v;
            mBuffer[mPosition + 1] = (byte)(v >> 8);
        }
        PositionAdd(2);
    }

    public void Write(ushort v) => Write(unchecked((short)v));

    public void Write(int v)
    {
        if (Room(4))
        {
            mBuffer[mPosition] = (byte)v;
            mBuffer[mPosition + 1] = (byte)(v >> 8);
            mBuffer[mPosition + 2] = (byte)(v >> 16);
            mBuffer[mPosition + 3] = (byte)(v >> 24);
        }
        PositionAdd(4);
    }

    public void Write(long v)
    {
        if (Room(8))
        {
            for (int i = 0; i < 8; i++)
            {
                mBuffer[mPosition + i] = (byte)(v >> (8 * i));
            }
        }
        PositionAdd(8);
    }

    public void Write(byte[] bytes) => Write(bytes, 0, bytes.Length);

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return;
        }
        if (Room(bytes.Length))
        {
            bytes.CopyTo(mBuffer.AsSpan(mPosition));
        }
        PositionAdd(bytes.Length);
    }

    public void Write(byte[] bytes, int offset, int count)
    {
        if (count <= 0)
        {
            return;
        }
        if (Room(count))
        {
            System.Buffer.BlockCopy(bytes, offset, mBuffer, mPosition, count);
        }
        PositionAdd(count);
    }

    private void Need(int n)
    {
        if (mPosition < 0 || n < 0 || (long)mPosition + n > mBuffer.Length)
        {
            throw new SpStreamException(mPosition, n, mBuffer.Length);
        }
    }

    public byte ReadByte()
    {
        Need(1);
        return mBuffer[mPosition++];
    }

    public short ReadInt16()
    {
        Need(2);
        var v = (short)(mBuffer[mPosition] | (mBuffer[mPosition + 1] << 8));
        mPosition += 2;
        return v;
    }

    public ushort ReadUInt16() => unchecked((ushort)ReadInt16());

    public int ReadInt32()
    {
        Need(4);
        int p = mPosition;
        var v = mBuffer[p] | (mBuffer[p + 1] << 8) | (mBuffer[p + 2] << 16) | (mBuffer[p + 3] << 24);
        mPosition += 4;
        return v;
    }

    public long ReadInt64()
    {
        Need(8);
        long v = 0;
        for (int i = 7; i >= 0; i--)
        {
            v = (v << 8) | mBuffer[mPosition + i];
        }
        mPosition += 8;
        return v;
    }

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadInt64());

    public byte[] ReadBytes(int n)
    {
        Need(n);
        var bytes = mBuffer.AsSpan(mPosition, n).ToArray();
        mPosition += n;
        return bytes;
    }

    /// <summary>The next <paramref name="n"/> bytes in place, valid until the stream is written again.</summary>
    public ReadOnlySpan<byte> ReadSpan(int n)
    {
        Need(n);
        var span = new ReadOnlySpan<byte>(mBuffer, mPosition, n);
        mPosition += n;
        return span;
    }

    public string ReadUTF8String(int n)
    {
        Need(n);
        var s = Encoding.UTF8.GetString(mBuffer, mPosition, n);
        mPosition += n;
        return s;
    }

    /// <summary>Bytes left between the position and the end of the buffer.</summary>
    public int Remaining => mBuffer.Length - mPosition;

    /// <summary>Zeroes the usable area (only the part written since the last clear); position and tail back to the offset.</summary>
    public void ClearBuffer()
    {
        Array.Clear(mBuffer, 0, Math.Min(mDirty, mBuffer.Length));
        mDirty = 0;
        Reset();
    }

    /// <summary>
    /// Marks bytes written straight into <see cref="Buffer"/> (not through this stream) up to <paramref name="end"/>,
    /// so that the next clear zeroes them.
    /// </summary>
    public void MarkWritten(int end) => mDirty = Math.Max(mDirty, Math.Min(end, mBuffer.Length));

    public void Reset()
    {
        mPosition = mOffset;
        mTail = mOffset;
    }

    /// <summary>Clears, then copies <paramref name="count"/> bytes to <paramref name="dstOffset"/>, making them the usable area.</summary>
    /// <exception cref="ArgumentException">The bytes do not fit the buffer.</exception>
    public void FillBuffer(byte[] bytes, int srcOffset, int dstOffset, int count, int tail)
    {
        if (dstOffset < 0 || count < 0 || (long)dstOffset + count > mBuffer.Length)
        {
            throw new ArgumentException("fill past the end of the stream buffer");
        }
        ClearBuffer();
        System.Buffer.BlockCopy(bytes, srcOffset, mBuffer, dstOffset, count);
        mDirty = dstOffset + count;
        mOffset = dstOffset;
        mLength = dstOffset + count;
        mPosition = dstOffset;
        mTail = dstOffset + Math.Max(tail, 0);
    }

    /// <summary>A new zeroed buffer of <paramref name="length"/> bytes; with <paramref name="keep"/> the old data moves to <paramref name="offset"/>.</summary>
    public void ResizeBuffer(int offset, int length, int tail, bool keep)
    {
        var old = mBuffer;
        int oldOffset = mOffset;
        int oldCount = mTail - mOffset;
        offset = Math.Max(0, offset);
        length = Math.Max(0, length);
        mBuffer = new byte[offset + length];
        if (keep && oldCount > 0)
        {
            System.Buffer.BlockCopy(old, oldOffset, mBuffer, offset, Math.Min(oldCount, length));
        }
        mDirty = keep ? mBuffer.Length : 0;
        Init(offset, length, tail);
    }

    public void Init(int offset, int length, int tail)
    {
        mOffset = offset;
        mLength = offset + length;
        mPosition = offset;
        mTail = offset + Math.Max(tail, 0);
        mDirty = Math.Max(mDirty, Math.Min(mTail, mBuffer.Length));
    }
}
