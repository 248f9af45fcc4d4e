/*
 * Lays out FlexBuffer bytes by hand in one growing list. Children are written first; the methods
 * that write them return a position, which the caller wraps with Item.At and places in a later
 * vector, map or root. Offsets are stored as distances back from the slot that holds them, so a
 * target has to exist before its slot is written. Finish comes last, since the reader finds the
 * root from the end of the buffer.
 */
using System.Buffers.Binary;
using System.Text;
using FlexBuffers;
using FlxType = FlexBuffers.Type;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

/// <summary>
/// A hand layout of the published byte format, independent of our builder, so the reader can be fed
/// every slot and data width combination that a standard writer may produce.
/// </summary>
internal sealed class RawFlex
{
    private readonly List<byte> _bytes = new();

    /// <summary>
    /// An inline value uses Payload and an offset uses Target. ChildWidth ends up in the low two
    /// bits of the packed type and must match the width that the target was written with.
    /// </summary>
    internal readonly record struct Item(FlxType Type, ulong Payload, int Target, int ChildWidth, bool IsOffset)
    {
        internal static Item Scalar(FlxType type, ulong bits, int width = 1) => new(type, bits, 0, width, false);

        internal static Item At(FlxType type, int target, int childWidth) => new(type, 0, target, childWidth, true);
    }

    internal int Position => _bytes.Count;

    internal void Align(int width)
    {
        while (_bytes.Count % width != 0)
        {
            _bytes.Add(0);
        }
    }

    internal void Write(ulong value, int width)
    {
        Span<byte> span = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(span, value);
        // Refuses a value too big for the slot, such as 256 in one byte. Values with the top bit
        // set pass, so a negative number such as -1 is cut to its low bytes. Width 8 is excluded
        // first because a shift by 64 would wrap round to a shift by 0.
        if (width < 8 && value >= 1UL << (8 * width) && (long)value >= 0)
        {
            throw new InvalidOperationException($"{value} does not fit {width} bytes");
        }

        for (var i = 0; i < width; i++)
        {
            _bytes.Add(span[i]);
        }
    }

    internal int String(string text, int lengthWidth) => Sized(Encoding.UTF8.GetBytes(text), lengthWidth, true);

    internal int Blob(byte[] data, int lengthWidth) => Sized(data, lengthWidth, false);

    /// <summary>
    /// Keys have no length prefix; the zero byte alone marks their end.
    /// </summary>
    internal int Key(string text)
    {
        var at = Position;
        _bytes.AddRange(Encoding.UTF8.GetBytes(text));
        _bytes.Add(0);
        return at;
    }

    internal int Number(ulong bits, int width)
    {
        Align(width);
        var at = Position;
        Write(bits, width);
        return at;
    }

    internal int Float(double value, int width) =>
        Number(width == 4 ? BitConverter.SingleToUInt32Bits((float)value) : BitConverter.DoubleToUInt64Bits(value), width);

    /// <summary>An untyped (types stored), typed or fixed vector with slots of <paramref name="width"/> bytes.</summary>
    internal int Vector(IReadOnlyList<Item> items, int width, bool typed = false, bool fix = false)
    {
        // Aligning before the count also aligns the slots, as both have the same width.
        Align(width);
        if (!fix)
        {
            Write((ulong)items.Count, width);
        }

        // The returned position is that of the first slot; the count lies just before it.
        var at = Position;
        foreach (var item in items)
        {
            Slot(item, width);
        }

        if (!typed)
        {
            foreach (var item in items)
            {
                _bytes.Add(Packed(item));
            }
        }

        return at;
    }

    /// <summary>A map: a typed keys vector (keys in sorted order) then the values with their prefix.</summary>
    internal int Map(IReadOnlyList<(string Key, Item Value)> entries, int valueWidth, int keysWidth)
    {
        var keyPositions = entries.Select(e => Key(e.Key)).ToList();
        var keys = Vector(keyPositions.Select(p => Item.At(FlxType.Key, p, 1)).ToList(), keysWidth, typed: true);
        Align(valueWidth);
        // The keys offset is measured from its own slot, so Position is read before that slot is
        // written. Keys offset, keys width and count must directly precede the values in this
        // order.
        Write((ulong)(Position - keys), valueWidth);
        Write((ulong)keysWidth, valueWidth);
        Write((ulong)entries.Count, valueWidth);
        var at = Position;
        foreach (var (_, value) in entries)
        {
            Slot(value, valueWidth);
        }

        foreach (var (_, value) in entries)
        {
            _bytes.Add(Packed(value));
        }

        return at;
    }

    internal byte[] Finish(Item root, int rootWidth)
    {
        Align(rootWidth);
        Slot(root, rootWidth);
        _bytes.Add(Packed(root));
        _bytes.Add((byte)rootWidth);
        return _bytes.ToArray();
    }

    /// <summary>
    /// The type sits above two bits of width code: a vector, type 10, with 4-byte children gives 10
    /// * 4 + 2 = 42, or 0x2A.
    /// </summary>
    private static byte Packed(Item item) => (byte)((int)item.Type << 2 | WidthCode(item.ChildWidth));

    private static int WidthCode(int width) => width switch { 1 => 0, 2 => 1, 4 => 2, _ => 3 };

    private void Slot(Item item, int width)
    {
        if (item.IsOffset)
        {
            // A target at 2 referred to from a slot at 6 is stored as 4. Write throws if the
            // distance does not fit the slot.
            Write((ulong)(Position - item.Target), width);
        }
        else if (item.Type == FlxType.Float)
        {
            // A float's Payload holds the bits of a double whatever the slot width, and is
            // narrowed here for 4-byte slots.
            var value = BitConverter.UInt64BitsToDouble(item.Payload);
            Write(width == 4 ? BitConverter.SingleToUInt32Bits((float)value) : BitConverter.DoubleToUInt64Bits(value), width);
        }
        else
        {
            // Writes the low bytes directly, without the size check in Write, so higher bits are
            // dropped silently.
            var value = item.Payload;
            Span<byte> span = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(span, value);
            for (var i = 0; i < width; i++)
            {
                _bytes.Add(span[i]);
            }
        }
    }

    private int Sized(byte[] data, int lengthWidth, bool terminate)
    {
        Align(lengthWidth);
        Write((ulong)data.Length, lengthWidth);
        // The position returned is that of the data, after the length. A terminator is not counted
        // in that length.
        var at = Position;
        _bytes.AddRange(data);
        if (terminate)
        {
            _bytes.Add(0);
        }

        return at;
    }
}
