/*
 * Picks the narrowest slot that holds a value, so that FlexBuffer can fit a vector's slots to its
 * widest element and pad the buffer to that slot size before writing.
 */
namespace FlexBuffers;

/// <summary>Minimal slot widths of values and alignment padding.</summary>
public static class BitWidthUtil
{
    public static BitWidth Width(long value)
    {
        // Signed limits apply here: 200 needs Width16, while the ulong overload gives it Width8.
        if (value >= sbyte.MinValue && value <= sbyte.MaxValue)
        {
            return BitWidth.Width8;
        }

        if (value >= short.MinValue && value <= short.MaxValue)
        {
            return BitWidth.Width16;
        }

        return value >= int.MinValue && value <= int.MaxValue ? BitWidth.Width32 : BitWidth.Width64;
    }

    public static BitWidth Width(ulong value)
    {
        if (value <= byte.MaxValue)
        {
            return BitWidth.Width8;
        }

        if (value <= ushort.MaxValue)
        {
            return BitWidth.Width16;
        }

        return value <= uint.MaxValue ? BitWidth.Width32 : BitWidth.Width64;
    }

    // NaN never equals itself, so it keeps the full 8 bytes.
    public static BitWidth Width(double value) => (float)value == value ? BitWidth.Width32 : BitWidth.Width64;

    public static BitWidth Width(float value) => BitWidth.Width32;

    public static BitWidth Width(bool value) => BitWidth.Width8;

    /// <summary>
    /// Scalar must be a power of two: size 5 and scalar 4 give -5 &amp; 3 = 3, which brings the
    /// offset to 8. An aligned size gives 0.
    /// </summary>
    public static int PaddingSize(int size, int scalar) => (~size + 1) & (scalar - 1);

    internal static int ByteCount(BitWidth width) => 1 << (int)width;
}
