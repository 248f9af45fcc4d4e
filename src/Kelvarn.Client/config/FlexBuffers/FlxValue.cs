/*
 * Decodes one value of a document lazily: construction only records the buffer, position, widths
 * and type, and bytes are read when an accessor is called. FromBytes yields the root, and AsVector
 * and AsMap lead from there to nested values. Inline numbers are read at _offset with the parent's
 * slot width, while indirect numbers, texts, blobs and containers are reached through
 * IndirectOffset and use the value's own width. A type that an accessor does not accept raises
 * FlexBufferException.
 */
using System.Text;

namespace FlexBuffers;

/// <summary>
/// A read-only view of one value in a FlexBuffers document. The all-zero value (width 0) stands for absent
/// data and reads as 0, false, a null text, an empty map or an empty vector.
/// </summary>
public readonly struct FlxValue
{
    private readonly byte[]? _buffer;
    private readonly int _offset;
    private readonly byte _parentWidth;
    private readonly byte _byteWidth;
    private readonly Type _type;

    /// <summary>
    /// The low two bits of the packed type are the exponent of the width and the rest is the type.
    /// For 38, 38 &amp; 3 is 2, giving width 4, and 38 &gt;&gt; 2 gives type 9. The width is thus
    /// 1, 2, 4 or 8 and never the 0 that marks a default value.
    /// </summary>
    public FlxValue(byte[]? buffer, int offset, byte parentWidth, byte packedType)
        : this(buffer, offset, parentWidth, (byte)(1 << (packedType & 3)), (Type)(packedType >> 2))
    {
    }

    public FlxValue(byte[]? buffer, int offset, byte parentWidth, byte byteWidth, Type type)
    {
        _buffer = buffer;
        _offset = offset;
        _parentWidth = parentWidth;
        _byteWidth = byteWidth;
        _type = type;
    }

    /// <summary>The root value: the last byte is the root slot's width, the one before it the packed type.</summary>
    public static FlxValue FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The smallest document is a one-byte root slot followed by the packed type and the width.
        if (bytes.Length < 3)
        {
            throw new FlexBufferException($"Invalid buffer {bytes}");
        }

        var width = bytes[^1];
        var packed = bytes[^2];
        // The root slot ends just before the two trailing bytes: 10 bytes with width 2 put it at
        // offset 6.
        return new FlxValue(bytes, bytes.Length - width - 2, width, packed);
    }

    public Type ValueType => _type;

    public int BufferOffset => _offset;

    public byte[]? Buffer => _buffer;

    public int Offset => _offset;

    public bool IsNull => _type == Type.Null;

    /// <summary>
    /// Differs from IsNull: a null stored in a document has a nonzero width, so AsLong throws for
    /// it, whereas a default value gives 0.
    /// </summary>
    internal bool IsDefault => _byteWidth == 0;

    internal byte ByteWidth => _byteWidth;

    /// <summary>
    /// Position in the buffer of data stored outside the slot. It has meaning only for types whose
    /// slot holds an offset; an inline Int holds the number itself there.
    /// </summary>
    public int IndirectOffset => SlotReader.Indirect(_buffer, _offset, _parentWidth);

    /// <summary>
    /// Floats are refused rather than rounded, and unsigned values of 2^63 or more raise an error
    /// instead of turning negative.
    /// </summary>
    public long AsLong
    {
        get
        {
            if (IsDefault)
            {
                return 0;
            }

            switch (_type)
            {
                case Type.Int:
                    return SlotReader.ReadLong(_buffer, _offset, _parentWidth);
                case Type.Uint:
                    return CheckedLong(SlotReader.ReadULong(_buffer, _offset, _parentWidth));
                case Type.IndirectInt:
                    return SlotReader.ReadLong(_buffer, IndirectOffset, _byteWidth);
                case Type.IndirectUInt:
                    return CheckedLong(SlotReader.ReadULong(_buffer, IndirectOffset, _byteWidth));
                default:
                    throw NotConvertible("long");
            }
        }
    }

    /// <summary>
    /// Keeps only the low 32 bits without an error, so 4294967297 reads as 1.
    /// </summary>
    public int AsInt => unchecked((int)AsLong);

    public ulong AsULong
    {
        get
        {
            if (IsDefault)
            {
                return 0;
            }

            switch (_type)
            {
                case Type.Int:
                    return CheckedULong(SlotReader.ReadLong(_buffer, _offset, _parentWidth));
                case Type.Uint:
                    return SlotReader.ReadULong(_buffer, _offset, _parentWidth);
                case Type.IndirectInt:
                    return CheckedULong(SlotReader.ReadLong(_buffer, IndirectOffset, _byteWidth));
                case Type.IndirectUInt:
                    return SlotReader.ReadULong(_buffer, IndirectOffset, _byteWidth);
                default:
                    throw NotConvertible("ulong");
            }
        }
    }

    /// <summary>
    /// Accepts signed, unsigned and float values, inline or indirect. Integers beyond 2^53 may be
    /// rounded: 9007199254740993 becomes 9007199254740992.
    /// </summary>
    public double AsDouble
    {
        get
        {
            if (IsDefault)
            {
                return 0;
            }

            return _type switch
            {
                Type.Int => SlotReader.ReadLong(_buffer, _offset, _parentWidth),
                Type.Uint => SlotReader.ReadULong(_buffer, _offset, _parentWidth),
                Type.Float => SlotReader.ReadDouble(_buffer, _offset, _parentWidth),
                Type.IndirectInt => SlotReader.ReadLong(_buffer, IndirectOffset, _byteWidth),
                Type.IndirectUInt => SlotReader.ReadULong(_buffer, IndirectOffset, _byteWidth),
                Type.IndirectFloat => SlotReader.ReadDouble(_buffer, IndirectOffset, _byteWidth),
                _ => throw NotConvertible("double"),
            };
        }
    }

    public float AsFloat => IsDefault ? 0f : (float)AsDouble;

    public bool AsBool
    {
        get
        {
            if (IsDefault)
            {
                return false;
            }

            // Integers are tested over the whole slot, so 256 in a two-byte slot is true, while a
            // Bool is decided by the first byte of its slot alone. Floats and indirect numbers are
            // refused.
            return _type switch
            {
                Type.Int or Type.Uint => SlotReader.ReadULong(_buffer, _offset, _parentWidth) != 0,
                Type.Bool => SlotReader.ReadULong(_buffer, _offset, 1) != 0,
                _ => throw NotConvertible("bool"),
            };
        }
    }

    public string? AsString
    {
        get
        {
            if (IsDefault)
            {
                return null;
            }

            // A key is stored without a length, so its text runs to the first zero byte, or to the
            // buffer's end if there is none.
            if (_type == Type.Key)
            {
                var start = IndirectOffset;
                var span = _buffer.AsSpan(start);
                var end = span.IndexOf((byte)0);
                return Kelvarn.TextCache.FromUtf8(end < 0 ? span : span[..end]);
            }

            if (_type == Type.String)
            {
                var start = IndirectOffset;
                var (at, length) = StringBytes(_buffer!, start, _byteWidth);
                return Kelvarn.TextCache.FromUtf8(_buffer.AsSpan(at, length));
            }

            throw NotConvertible("string");
        }
    }

    public byte[] AsBlob
    {
        get
        {
            // A default value throws here, although the other accessors give it an empty or zero
            // result.
            if (IsDefault || _type != Type.Blob)
            {
                throw new FlexBufferException($"Type {_type} is not a blob.");
            }

            var start = IndirectOffset;
            var length = SlotReader.ReadULong(_buffer, start - _byteWidth, _byteWidth);
            // Checked before the cast to int below. With 100 bytes and start 90, a length of 10
            // passes and 11 fails.
            if (length > (ulong)(_buffer!.Length - start))
            {
                throw SlotReader.BadOffsetError();
            }

            // Returns a fresh copy on each call, so callers may change the array without altering
            // the document.
            return _buffer.AsSpan(start, (int)length).ToArray();
        }
    }

    public FlxVector AsVector
    {
        get
        {
            if (IsDefault)
            {
                return DefaultFlxValue.flxVector;
            }

            if (!TypesUtil.IsAVector(_type))
            {
                throw new FlexBufferException($"Type {_type} is not a vector.");
            }

            var start = IndirectOffset;
            // A fixed typed vector has its element count in its type and no length in front, so
            // reading a length slot there would pick up unrelated bytes.
            var length = TypesUtil.IsFixedTypedVector(_type)
                ? (ulong)TypesUtil.FixedTypedVectorElementSize(_type)
                : SlotReader.ReadULong(_buffer, start - _byteWidth, _byteWidth);
            var count = SlotReader.CheckVector(_buffer, start, length, _byteWidth, _type == Type.Vector);
            return new FlxVector(_buffer, start, count, _byteWidth, _type);
        }
    }

    public FlxMap AsMap
    {
        get
        {
            if (IsDefault)
            {
                return DefaultFlxValue.flxMap;
            }

            if (_type != Type.Map)
            {
                throw new FlexBufferException($"Type {_type} is not a map.");
            }

            var start = IndirectOffset;
            var length = SlotReader.ReadULong(_buffer, start - _byteWidth, _byteWidth);
            // Passes true, as AsVector does for an untyped vector, because FlxMap.Values presents
            // the map's values as one.
            var count = SlotReader.CheckVector(_buffer, start, length, _byteWidth, true);
            return new FlxMap(_buffer, start, count, _byteWidth);
        }
    }

    /// <summary>
    /// Reads and checks the vector header on each use; a loop does better to keep AsVector in a
    /// local.
    /// </summary>
    public FlxValue this[int index] => AsVector[index];

    /// <summary>
    /// Lookups can be chained past an absent key: the first gives the default value, whose AsMap is
    /// empty, so the next gives the default again. A present value that is not a map throws.
    /// </summary>
    public FlxValue this[string key] => AsMap[key];

    public string ToJson => FlxJsonWriter.Compact(this);

    public string ToPrettyJson(string left = "", bool childrenOnly = false) => FlxJsonWriter.Pretty(this, left, childrenOnly);

    /// <summary>
    /// Where a string's bytes lie. Elements of typed vectors carry width 1, so when the byte after the
    /// supposed end is not the terminating zero the length field is read again at double the width.
    /// </summary>
    internal static (int Start, int Length) StringBytes(byte[] buffer, int start, int width)
    {
        // Starting from at least 1 matters, since doubling a width of 0 would never end the loop.
        for (var w = Math.Max(width, 1); w <= 8; w *= 2)
        {
            var length = SlotReader.ReadULong(buffer, start - w, w);
            // The strict comparison leaves room for the terminating zero: with 100 bytes and start
            // 90 the longest string is 9, ending at byte 99. It must come first, as it keeps the
            // cast and the index in range.
            if (length < (ulong)(buffer.Length - start) && buffer[start + (int)length] == 0)
            {
                return (start, (int)length);
            }
        }

        throw SlotReader.BadOffsetError();
    }

    private long CheckedLong(ulong value) => value < 1UL << 63 ? (long)value : throw NotConvertible("long");

    private ulong CheckedULong(long value) => value >= 0 ? (ulong)value : throw NotConvertible("ulong");

    private FlexBufferException NotConvertible(string target) => new($"Type {_type} is not convertible to {target}");
}
