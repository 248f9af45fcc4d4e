/*
 * Walks a byte range from front to back, turning little-endian fields into values. The fixed-size
 * reads and the text and byte reads go through Take, which checks the bytes left and moves the
 * shared position; composite values are built from the smaller reads. Fields carry no type tags,
 * so callers must read them in the order PayloadWriter wrote them. End lets a caller confirm that
 * nothing was left over.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvarn.Engine.Content;

/// <summary>
/// Bounds-checked reader over one payload. Every length and count is checked against the bytes left before
/// anything is allocated, so a damaged payload ends in <see cref="BundleFormatException"/>, never a large allocation.
/// </summary>
public sealed class PayloadReader
{
    private readonly byte[] _data;
    private readonly int _end;
    private int _pos;

    public PayloadReader(byte[] data) : this(data, 0, data.Length)
    {
    }

    public PayloadReader(byte[] data, int offset, int length)
    {
        // Subtracting instead of adding offset and length avoids int overflow: with 100 bytes,
        // offset 8 and length int.MaxValue the right side is negative, so the range is refused.
        if (offset < 0 || length < 0 || offset > data.Length - length)
        {
            throw new BundleFormatException("payload outside its file");
        }
        _data = data;
        _pos = offset;
        _end = offset + length;
    }

    public int Remaining => _end - _pos;

    /// <summary>
    /// Index into the underlying array, not into the payload: a reader opened at offset 10 starts
    /// at 10. BundleReader compares it with file offsets to find the end of the table.
    /// </summary>
    public int Position => _pos;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before the position moves, so a refused read consumes nothing. The returned span
        // is a view of the array, not a copy.
        if (count < 0 || count > _end - _pos)
        {
            throw new BundleFormatException("payload ends early");
        }
        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>
    /// Bytes other than 0 and 1 are refused, which catches many misaligned reads early.
    /// </summary>
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new BundleFormatException("bad flag"),
    };

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A count of elements each at least <paramref name="minElementSize"/> bytes long, checked against the bytes left.</summary>
    public int Count(int minElementSize)
    {
        var count = UInt();
        // The product is computed as long so it cannot wrap. With 22-byte elements and 100 bytes
        // left, 4 passes (88) and 5 fails (110). A minimum size of 0 is treated as 1, so the count
        // stays bounded by the data.
        if (count > int.MaxValue || (long)count * Math.Max(minElementSize, 1) > Remaining)
        {
            throw new BundleFormatException("count beyond the payload");
        }
        return (int)count;
    }

    public string? NullableString()
    {
        var length = UInt();
        // 0xFFFFFFFF marks null and must be tested before the length check, which would reject it.
        // Length 0 is an empty text, not null.
        if (length == uint.MaxValue)
        {
            return null;
        }
        // uint and int are compared as long here, so a length above int.MaxValue is refused before
        // the cast.
        if (length > Remaining)
        {
            throw new BundleFormatException("text beyond the payload");
        }
        try
        {
            return Encoding.UTF8.GetString(Take((int)length));
        }
        catch (ArgumentException)
        {
            throw new BundleFormatException("bad text");
        }
    }

    /// <summary>
    /// Only the null marker fails here; an empty text is returned as it is.
    /// </summary>
    public string String() => NullableString() ?? throw new BundleFormatException("missing text");

    public byte[] Bytes()
    {
        var length = UInt();
        if (length > Remaining)
        {
            throw new BundleFormatException("bytes beyond the payload");
        }
        return Take((int)length).ToArray();
    }

    /// <summary>The rest of the payload.</summary>
    public byte[] Rest() => Take(Remaining).ToArray();

    /// <summary>
    /// C# evaluates arguments left to right, so the floats are consumed in stored order; the
    /// composite reads below rely on this too.
    /// </summary>
    public Vector2 Vector2() => new(Float(), Float());

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Vector4 Vector4() => new(Float(), Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public Color Color() => new(Float(), Float(), Float(), Float());

    public Rect Rect() => new(Float(), Float(), Float(), Float());

    public Matrix4x4 Matrix()
    {
        var m = default(Matrix4x4);
        for (var i = 0; i < 16; i++)
        {
            m[i] = Float();
        }
        return m;
    }

    public string[] Strings()
    {
        // Even an empty text takes its 4-byte length, hence the minimum of 4. A null element makes
        // String throw.
        var values = new string[Count(4)];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = String();
        }
        return values;
    }

    /// <summary>Fails unless the whole payload was read.</summary>
    public void End()
    {
        // Leftover bytes mean that the reading code and the stored layout disagree.
        if (_pos != _end)
        {
            throw new BundleFormatException("bytes left after the payload");
        }
    }
}
