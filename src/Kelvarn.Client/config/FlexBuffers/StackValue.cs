namespace FlexBuffers;

/// <summary>
/// A value pending on the builder's stack: a scalar with its minimal width, or an offset (the absolute
/// position of data already written) with the width of that data.
/// </summary>
public readonly struct StackValue
{
    private readonly ulong _value;

    private StackValue(ulong value, BitWidth width, Type type)
    {
        _value = value;
        Width = width;
        ValueType = type;
    }

    public long LValue => unchecked((long)_value);

    public ulong UValue => _value;

    public double DValue => BitConverter.Int64BitsToDouble(unchecked((long)_value));

    public BitWidth Width { get; }

    public Type ValueType { get; }

    public bool IsOffset => !TypesUtil.IsInline(ValueType);

    public static StackValue Null() => new(0, BitWidth.Width8, Type.Null);

    public static StackValue Value(long value) => new(unchecked((ulong)value), BitWidthUtil.Width(value), Type.Int);

    public static StackValue Value(ulong value) => new(value, BitWidthUtil.Width(value), Type.Uint);

    public static StackValue Value(double value) =>
        new(unchecked((ulong)BitConverter.DoubleToInt64Bits(value)), BitWidthUtil.Width(value), Type.Float);

    public static StackValue Value(bool value) => new(value ? 1UL : 0UL, BitWidth.Width8, Type.Bool);

    public static StackValue Offset(int position, BitWidth width, Type type) => new((ulong)position, width, type);

    /// <summary>
    /// Width this value needs as element <paramref name="index"/> of a vector written after
    /// <paramref name="bufferSize"/> bytes: its own width for a scalar, else the smallest slot that holds
    /// the distance back to its data.
    /// </summary>
    public BitWidth ElementWidth(int bufferSize, int index)
    {
        if (TypesUtil.IsInline(ValueType))
        {
            return Width;
        }

        for (var width = 0; width < 4; width++)
        {
            var byteWidth = 1 << width;
            var slot = (ulong)bufferSize + (ulong)BitWidthUtil.PaddingSize(bufferSize, byteWidth) + (ulong)index * (ulong)byteWidth;
            var distance = slot - _value;
            if ((int)BitWidthUtil.Width(distance) <= width)
            {
                return (BitWidth)width;
            }
        }

        throw new FlexBufferException($"Element with size: {bufferSize} and index: {index} is of unknown width");
    }

    public byte StoredPackedType() => TypesUtil.PackedType(ValueType, Width);

    public override string ToString() => $"{ValueType} {_value}";
}
