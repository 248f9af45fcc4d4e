using System.Buffers.Binary;
using System.Numerics;

namespace Kelvarn;

/// <summary>The sproto zero packing of whole encoded messages.</summary>
public static class SpPacker
{
    private const int MAX_RUN = 256;

    /// <summary>
    /// Packs the data of <paramref name="src"/> (offset to tail, padded with zeros to a multiple of 8)
    /// at the position of <paramref name="dst"/>; false when <paramref name="dst"/> overflowed.
    /// </summary>
    public static bool Pack(SpStream src, SpStream dst)
    {
        byte[] buf = src.Buffer;
        int start = Math.Max(0, src.Offset);
        int end = Math.Min(src.Tail, buf.Length);
        byte[] output = dst.Buffer;
        int first = dst.Position;
        int pos = first;
        // Bytes past the usable end are not stored, but still counted, like every stream write.
        int limit = pos < 0 ? 0 : Math.Min(dst.Capacity, output.Length);
        int runHead = 0;
        int runCount = 0;
        for (int i = start; i < end; i += 8)
        {
            ulong word = end - i >= 8 ? BinaryPrimitives.ReadUInt64LittleEndian(buf.AsSpan(i, 8)) : ReadPartial(buf, i, end - i);
            int mask = NonZeroMask(word);
            int nonZero = BitOperations.PopCount((uint)mask);
            if (runCount > 0)
            {
                if (nonZero >= 6)
                {
                    PutWord(output, pos, limit, word);
                    pos += 8;
                    if (++runCount == MAX_RUN)
                    {
                        Put(output, runHead + 1, limit, (byte)(runCount - 1));
                        runCount = 0;
                    }
                    continue;
                }
                Put(output, runHead + 1, limit, (byte)(runCount - 1));
                runCount = 0;
            }
            if (nonZero == 8)
            {
                // A run of raw groups: 0xFF, the group count less one (filled in when the run ends), the bytes.
                runHead = pos;
                Put(output, pos, limit, 0xFF);
                pos += 2;
                PutWord(output, pos, limit, word);
                pos += 8;
                runCount = 1;
                continue;
            }
            Put(output, pos++, limit, (byte)mask);
            if (pos >= 0 && pos + nonZero <= limit)
            {
                for (int m = mask; m != 0; m &= m - 1)
                {
                    output[pos++] = (byte)(word >> (BitOperations.TrailingZeroCount(m) * 8));
                }
            }
            else
            {
                for (int m = mask; m != 0; m &= m - 1)
                {
                    Put(output, pos++, limit, (byte)(word >> (BitOperations.TrailingZeroCount(m) * 8)));
                }
            }
        }
        if (runCount > 0)
        {
            Put(output, runHead + 1, limit, (byte)(runCount - 1));
        }
        dst.PositionAdd(pos - first);
        return !dst.IsOverflow();
    }

    // Bit k set when byte k of the group is not zero.
    private static int NonZeroMask(ulong word)
    {
        ulong t = word | (word >> 4);
        t |= t >> 2;
        t |= t >> 1;
        t &= 0x0101010101010101UL;
        return (int)((t * 0x0102040810204080UL) >> 56);
    }

    // The last group of the data, padded with zeros.
    private static ulong ReadPartial(byte[] buf, int at, int count)
    {
        ulong word = 0;
        for (int k = 0; k < count; k++)
        {
            word |= (ulong)buf[at + k] << (8 * k);
        }
        return word;
    }

    private static void Put(byte[] output, int pos, int limit, byte value)
    {
        if (pos >= 0 && pos < limit)
        {
            output[pos] = value;
        }
    }

    private static void PutWord(byte[] output, int pos, int limit, ulong word)
    {
        if (pos >= 0 && pos + 8 <= limit)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(pos, 8), word);
            return;
        }
        for (int k = 0; k < 8; k++)
        {
            Put(output, pos + k, limit, (byte)(word >> (8 * k)));
        }
    }

    /// <summary>
    /// Unpacks the data of <paramref name="src"/> (offset to tail) at the position of <paramref name="dst"/>;
    /// false for a truncated input or at the first write past the end of <paramref name="dst"/>.
    /// </summary>
    public static bool Unpack(SpStream src, SpStream dst)
    {
        byte[] buf = src.Buffer;
        int pos = Math.Max(0, src.Offset);
        int end = Math.Min(src.Tail, buf.Length);
        Span<byte> group = stackalloc byte[8];
        while (pos < end)
        {
            byte header = buf[pos++];
            if (header == 0xFF)
            {
                if (pos >= end)
                {
                    return false;
                }
                int n = (buf[pos++] + 1) * 8;
                if (end - pos < n)
                {
                    return false;
                }
                dst.Write(buf.AsSpan(pos, n));
                pos += n;
                if (dst.IsOverflow())
                {
                    return false;
                }
                continue;
            }
            for (int k = 0; k < 8; k++)
            {
                if ((header & (1 << k)) != 0)
                {
                    if (pos >= end)
                    {
                        return false;
                    }
                    group[k] = buf[pos++];
                }
                else
                {
                    group[k] = 0;
                }
            }
            dst.Write(group);
            if (dst.IsOverflow())
            {
                // Packed zeros expand eightfold: going on past a full output would only cost time.
                return false;
            }
        }
        return true;
    }
}
