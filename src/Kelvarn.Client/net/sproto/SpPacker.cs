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
        Span<byte> group = stackalloc byte[8];
        Span<byte> packed = stackalloc byte[9];
        int runStart = 0;
        int runCount = 0;
        for (int i = start; i < end; i += 8)
        {
            scoped ReadOnlySpan<byte> g;
            if (end - i >= 8)
            {
                g = buf.AsSpan(i, 8);
            }
            else
            {
                group.Clear();
                buf.AsSpan(i, end - i).CopyTo(group);
                g = group;
            }
            int nonZero = 0;
            for (int k = 0; k < 8; k++)
            {
                if (g[k] != 0)
                {
                    nonZero++;
                }
            }
            if (runCount > 0)
            {
                if (nonZero >= 6)
                {
                    runCount++;
                    if (runCount == MAX_RUN)
                    {
                        WriteRun(dst, buf, runStart, runCount, end);
                        runCount = 0;
                    }
                    continue;
                }
                WriteRun(dst, buf, runStart, runCount, end);
                runCount = 0;
            }
            if (nonZero == 8)
            {
                runStart = i;
                runCount = 1;
                continue;
            }
            byte header = 0;
            int n = 1;
            for (int k = 0; k < 8; k++)
            {
                if (g[k] != 0)
                {
                    header |= (byte)(1 << k);
                    packed[n++] = g[k];
                }
            }
            packed[0] = header;
            dst.Write(packed.Slice(0, n));
        }
        if (runCount > 0)
        {
            WriteRun(dst, buf, runStart, runCount, end);
        }
        return !dst.IsOverflow();
    }

    private static void WriteRun(SpStream dst, byte[] buf, int runStart, int groups, int end)
    {
        dst.Write((byte)0xFF);
        dst.Write((byte)(groups - 1));
        int bytes = groups * 8;
        int available = Math.Min(bytes, end - runStart);
        dst.Write(buf.AsSpan(runStart, available));
        if (available < bytes)
        {
            // The last group of the data was padded with zeros.
            Span<byte> zeros = stackalloc byte[8];
            zeros.Clear();
            dst.Write(zeros.Slice(0, bytes - available));
        }
    }

    /// <summary>
    /// Unpacks the data of <paramref name="src"/> (offset to tail) at the position of <paramref name="dst"/>;
    /// false for a truncated input or when <paramref name="dst"/> overflowed.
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
        }
        return !dst.IsOverflow();
    }
}
