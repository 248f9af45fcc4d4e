namespace Kelvarn;

/// <summary>The capacity rule shared by the archive buffers: steps of 4096 plus twice the old capacity.</summary>
internal static class ArchiveGrowth
{
    public const int GrowStep = 4096;

    /// <summary>The capacity to reserve for <paramref name="grow"/> more bytes at <paramref name="pos"/>, or 0 when they fit.</summary>
    public static int Needed(int pos, int grow, int capacity)
    {
        if (grow <= 0 || (long)pos + grow <= capacity)
        {
            return 0;
        }
        long rounded = ((long)grow + GrowStep - 1) / GrowStep * GrowStep;
        return (int)Math.Min(int.MaxValue, Math.Max(GrowStep, rounded + 2L * capacity));
    }

    /// <summary>A larger buffer holding the first <paramref name="size"/> bytes of the old one.</summary>
    public static byte[] Resize(byte[]? data, int size, int newCapacity)
    {
        var bigger = new byte[newCapacity];
        if (data != null && size > 0)
        {
            Array.Copy(data, bigger, Math.Min(size, data.Length));
        }
        return bigger;
    }
}
