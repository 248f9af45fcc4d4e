using System.Buffers.Binary;

namespace FlexBuffers;

/// <summary>Bounds-checked little-endian slot reads shared by the value views.</summary>
internal static class SlotReader
{
    internal const string BadOffset = "Bad offset";

    internal static FlexBufferException BadOffsetError() => new(BadOffset);

    // A slot must end strictly before the last byte: every document ends with the root's type and width bytes.
    private static int Check(byte[]? buffer, long offset, int width)
    {
        if (buffer == null || offset < 0 || width <= 0 || offset + width >= buffer.Length || offset % width != 0)
        {
            throw BadOffsetError();
        }

        return (int)offset;
    }

    internal static long ReadLong(byte[]? buffer, long offset, int width)
    {
        var at = Check(buffer, offset, width);
        return width switch
        {
            1 => (sbyte)buffer![at],
            2 => BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(at, 2)),
            4 => BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at, 4)),
            8 => BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(at, 8)),
            _ => throw new FlexBufferException($"Bad width {width}"),
        };
    }

    internal static ulong ReadULong(byte[]? buffer, long offset, int width)
    {
        var at = Check(buffer, offset, width);
        return width switch
        {
            1 => buffer![at],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at, 2)),
            4 => BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at, 4)),
            8 => BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(at, 8)),
            _ => throw new FlexBufferException($"Bad width {width}"),
        };
    }

    internal static double ReadDouble(byte[]? buffer, long offset, int width)
    {
        var at = Check(buffer, offset, width);
        return width switch
        {
            4 => BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(at, 4)),
            8 => BinaryPrimitives.ReadDoubleLittleEndian(buffer.AsSpan(at, 8)),
            _ => throw new FlexBufferException($"Bad width {width}"),
        };
    }

    /// <summary>Position of the data an offset slot points back to; never before the buffer start.</summary>
    internal static int Indirect(byte[]? buffer, long offset, int width)
    {
        var distance = ReadULong(buffer, offset, width);
        if (distance > (ulong)offset)
        {
            throw BadOffsetError();
        }

        return (int)(offset - (long)distance);
    }

    /// <summary>A width read from the data itself (root width, keys width) must be one the format knows.</summary>
    internal static int CheckWidth(ulong width)
    {
        if (width is not (1 or 2 or 4 or 8))
        {
            throw new FlexBufferException($"Bad width {width}");
        }

        return (int)width;
    }

    /// <summary>
    /// A vector's elements (and for an untyped vector its type bytes) must lie inside the buffer, which
    /// bounds every walk over a hostile document by the document's size.
    /// </summary>
    internal static int CheckVector(byte[]? buffer, long offset, ulong length, int width, bool typeBytes)
    {
        if (buffer == null || offset < 0 || length > (ulong)buffer.Length)
        {
            throw BadOffsetError();
        }

        var end = offset + (long)length * (width + (typeBytes ? 1 : 0));
        if (end > buffer.Length)
        {
            throw BadOffsetError();
        }

        return (int)length;
    }
}
