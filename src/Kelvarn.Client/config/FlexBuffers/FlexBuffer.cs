/*
 * Encodes values bottom-up: children reach the byte array before the vector that refers to them,
 * so offsets point backwards and the root comes last. A caller notes the stack depth with
 * StartVector, pushes values (key and value in turn for a map), then calls EndVector, EndMap or
 * SortAndEndMap, which swap those entries for one offset. CreateVector picks one slot width for
 * the vector and writes it. Finish needs exactly one entry left on the stack.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace FlexBuffers;

/// <summary>
/// Writes one FlexBuffers document. Values are pushed onto a stack; strings, keys, blobs and indirect
/// numbers go to the buffer at once and stay on the stack as offsets; ending a vector or map writes its
/// pending values as one vector; finishing writes the root.
/// </summary>
public sealed class FlexBuffer
{
    [Flags]
    public enum Options : byte
    {
        None = 0,
        ShareKeys = 1,
        ShareStrings = 2,
        /// <summary>
        /// Key vectors are matched by the positions of their keys, so this saves space only
        /// together with ShareKeys; without it equal keys sit at different positions.
        /// </summary>
        ShareKeyVectors = 4,
    }

    /// <summary>Keys, strings and key vectors all shared: the options every writer of the client uses.</summary>
    public const Options AllShared = Options.ShareKeys | Options.ShareStrings | Options.ShareKeyVectors;

    /// <summary>
    /// Values waiting for their enclosing vector; open vectors nest here as ranges, the innermost
    /// on top.
    /// </summary>
    private readonly List<StackValue> _stack = new();
    /// <summary>
    /// Entries keep an absolute position, and the distance is worked out when a slot is written, so
    /// one stored string can serve many slots.
    /// </summary>
    private readonly Dictionary<string, StackValue> _stringCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _keyCache = new(StringComparer.Ordinal);
    private readonly Dictionary<KeyPositionSequence, StackValue> _keyVectorCache = new();
    private readonly Options _options;
    private byte[] _bytes;
    /// <summary>
    /// Capacity, equal to the length of _bytes; _offset counts the bytes in use and is the next
    /// write position.
    /// </summary>
    private int _size;
    private int _offset;
    private bool _finished;

    public FlexBuffer(int capacity = 2048, Options options = AllShared)
    {
        // A zero capacity could never double into room for anything.
        _size = Math.Max(capacity, 1);
        _bytes = new byte[_size];
        _options = options;
    }

    public Type AddNull()
    {
        _stack.Add(StackValue.Null());
        return Type.Null;
    }

    public Type Add(long value)
    {
        _stack.Add(StackValue.Value(value));
        return Type.Int;
    }

    public Type Add(ulong value)
    {
        _stack.Add(StackValue.Value(value));
        return Type.Uint;
    }

    public Type Add(double value)
    {
        _stack.Add(StackValue.Value(value));
        return Type.Float;
    }

    public Type Add(bool value)
    {
        _stack.Add(StackValue.Value(value));
        return Type.Bool;
    }

    public void Add(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var share = (_options & Options.ShareStrings) != 0;
        if (share && _stringCache.TryGetValue(value, out var cached))
        {
            _stack.Add(cached);
            return;
        }

        var stored = WriteSized(Encoding.UTF8.GetBytes(value), Type.String, true);
        if (share)
        {
            _stringCache[value] = stored;
        }

        _stack.Add(stored);
    }

    public void Add(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _stack.Add(WriteSized(value, Type.Blob, false));
    }

    /// <summary>
    /// Puts the number itself in the buffer and only its position on the stack, so a large number
    /// need not widen the slots of the vector around it. Alignment comes first because the position
    /// must be that of the number, past any padding.
    /// </summary>
    public void AddIndirect(long value)
    {
        var width = BitWidthUtil.Width(value);
        var byteWidth = BitWidthUtil.ByteCount(width);
        Align(byteWidth);
        var position = _offset;
        WriteULong(unchecked((ulong)value), byteWidth);
        _stack.Add(StackValue.Offset(position, width, Type.IndirectInt));
    }

    public void AddIndirect(ulong value)
    {
        var width = BitWidthUtil.Width(value);
        var byteWidth = BitWidthUtil.ByteCount(width);
        Align(byteWidth);
        var position = _offset;
        WriteULong(value, byteWidth);
        _stack.Add(StackValue.Offset(position, width, Type.IndirectUInt));
    }

    public void AddIndirect(double value)
    {
        var width = BitWidthUtil.Width(value);
        var byteWidth = BitWidthUtil.ByteCount(width);
        Align(byteWidth);
        var position = _offset;
        WriteDouble(value, byteWidth);
        _stack.Add(StackValue.Offset(position, width, Type.IndirectFloat));
    }

    /// <summary>
    /// A key is stored as its UTF-8 bytes and a zero, with no length before it; KeyBytes finds the
    /// end by that zero.
    /// </summary>
    public void AddKey(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var share = (_options & Options.ShareKeys) != 0;
        if (!share || !_keyCache.TryGetValue(value, out var position))
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            position = _offset;
            NewOffset(bytes.Length + 1);
            bytes.CopyTo(_bytes, position);
            _bytes[position + bytes.Length] = 0;
            if (share)
            {
                _keyCache[value] = position;
            }
        }

        _stack.Add(StackValue.Offset(position, BitWidth.Width8, Type.Key));
    }

    /// <summary>
    /// The returned depth is a mark, and nothing is written yet. Nested vectors must end innermost
    /// first, since ending one takes the entries from its mark to the top.
    /// </summary>
    public int StartVector() => _stack.Count;

    public int EndVector(int start, bool typed, bool fix)
    {
        var count = _stack.Count - start;
        // A fixed vector is also typed, so fix alone asks for both. The entries are removed only
        // after this call, as CreateVector reads them from the stack.
        var vector = CreateVector(start, count, 1, typed || fix, fix, null);
        _stack.RemoveRange(start, count);
        _stack.Add(vector);
        return (int)vector.LValue;
    }

    /// <summary>
    /// Keys are ordered by their UTF-8 bytes, the order that a binary search of the map relies on.
    /// Input already in order skips the sort; equal neighbours count as ordered.
    /// </summary>
    public int SortAndEndMap(int start)
    {
        if ((_stack.Count - start) % 2 != 0)
        {
            throw new FlexBufferException("The stack needs to hold key value pairs (even number of elements)");
        }

        var pairs = (_stack.Count - start) / 2;
        CheckKeys(start, pairs);
        var sorted = true;
        for (var i = 1; i < pairs && sorted; i++)
        {
            sorted = CompareKeys(_stack[start + 2 * (i - 1)], _stack[start + 2 * i]) <= 0;
        }

        if (!sorted)
        {
            SortPairs(start, pairs);
        }

        return EndMap(start);
    }

    /// <summary>
    /// Checks that the keys are keys but not their order, so callers must have pushed them sorted,
    /// as AddDynamicMap does.
    /// </summary>
    public int EndMap(int start)
    {
        if ((_stack.Count - start) % 2 != 0)
        {
            throw new FlexBufferException("The stack needs to hold key value pairs (even number of elements)");
        }

        var pairs = (_stack.Count - start) / 2;
        CheckKeys(start, pairs);
        var keys = KeysVector(start, pairs);
        // Start + 1 with step 2 picks the values. The key vector has to be written before this,
        // because the map stores a backward offset to it.
        var map = CreateVector(start + 1, pairs, 2, false, false, keys);
        _stack.RemoveRange(start, pairs * 2);
        _stack.Add(map);
        return (int)map.LValue;
    }

    /// <summary>
    /// Case order matters: string and IDictionary are enumerable too, so they must be tested before
    /// IEnumerable. A byte array matches only IEnumerable here and becomes a vector of numbers, not
    /// a blob. A boxed float has no case and ends in the exception.
    /// </summary>
    public void AddDynamic(object? value)
    {
        switch (value)
        {
            case null:
                AddNull();
                break;
            case string text:
                Add(text);
                break;
            case bool flag:
                Add(flag);
                break;
            case sbyte number:
                Add(number);
                break;
            case byte number:
                Add((long)number);
                break;
            case short number:
                Add(number);
                break;
            case ushort number:
                Add((long)number);
                break;
            case int number:
                Add(number);
                break;
            case uint number:
                Add((long)number);
                break;
            case long number:
                Add(number);
                break;
            case ulong number:
                Add(number);
                break;
            case double number:
                Add(number);
                break;
            case IDictionary dictionary:
                AddDynamicMap(dictionary);
                break;
            case IEnumerable enumerable:
                AddDynamicVector(enumerable);
                break;
            default:
                throw new FlexBufferException($"Unexpected type of {value.GetType()}");
        }
    }

    public void AddDynamicMap(IDictionary dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var entries = new List<(byte[] Key, string Text, object? Value)>(dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string key)
            {
                throw new FlexBufferException($"Key {entry.Key} is not a string.");
            }

            entries.Add((Encoding.UTF8.GetBytes(key), key, entry.Value));
        }

        // Sorts by bytes, not by string order, because EndMap does not sort. The two can differ:
        // U+FF5E comes before U+1F600 in UTF-8 (EF before F0) but after it in UTF-16 (FF5E after
        // D83D).
        entries.Sort((a, b) => a.Key.AsSpan().SequenceCompareTo(b.Key));
        var start = StartVector();
        foreach (var (_, key, value) in entries)
        {
            AddKey(key);
            AddDynamic(value);
        }

        EndMap(start);
    }

    public void AddDynamicVector(IEnumerable enumerable)
    {
        ArgumentNullException.ThrowIfNull(enumerable);
        var start = StartVector();
        foreach (var item in enumerable)
        {
            AddDynamic(item);
        }

        // The vector is typed only if its elements all share the first one's type and that type
        // may form a typed vector: [1, 2] qualifies, [1, 2.5] does not. An empty sequence keeps
        // typed true, and CreateVector then uses its starting type, Key.
        var typed = true;
        for (var i = start; i < _stack.Count && typed; i++)
        {
            var type = _stack[i].ValueType;
            typed = TypesUtil.IsTypedVectorElement(type) && type == _stack[start].ValueType;
        }

        EndVector(start, typed, false);
    }

    /// <summary>Finishes the document once and returns a copy of its bytes.</summary>
    public byte[] Finish()
    {
        if (!_finished)
        {
            FinishBuffer();
        }

        return _bytes.AsSpan(0, _offset).ToArray();
    }

    public static byte[] Null()
    {
        var buffer = new FlexBuffer(3);
        buffer.AddNull();
        return buffer.Finish();
    }

    /// <summary>
    /// Ten bytes are exactly enough for the widest number: 8 for the value, 1 for the type and 1
    /// for the width.
    /// </summary>
    public static byte[] SingleValue(long value) => Single(10, b => b.Add(value));

    public static byte[] SingleValue(ulong value) => Single(10, b => b.Add(value));

    public static byte[] SingleValue(double value) => Single(10, b => b.Add(value));

    public static byte[] SingleValue(bool value) => Single(3, b => b.Add(value));

    public static byte[] SingleValue(string value) => Single(Encoding.UTF8.GetByteCount(value) + 16, b => b.Add(value));

    public static byte[] SingleValue(byte[] value) => Single(value.Length + 16, b => b.Add(value));

    public static byte[] SingleValue(long x, long y) => Fixed(b => { b.Add(x); b.Add(y); });

    public static byte[] SingleValue(ulong x, ulong y) => Fixed(b => { b.Add(x); b.Add(y); });

    public static byte[] SingleValue(double x, double y) => Fixed(b => { b.Add(x); b.Add(y); });

    public static byte[] SingleValue(long x, long y, long z) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); });

    public static byte[] SingleValue(ulong x, ulong y, ulong z) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); });

    public static byte[] SingleValue(double x, double y, double z) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); });

    public static byte[] SingleValue(long x, long y, long z, long w) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); b.Add(w); });

    public static byte[] SingleValue(ulong x, ulong y, ulong z, ulong w) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); b.Add(w); });

    public static byte[] SingleValue(double x, double y, double z, double w) => Fixed(b => { b.Add(x); b.Add(y); b.Add(z); b.Add(w); });

    /// <summary>A document of an in-memory dictionary (a map) or any other enumerable (a vector).</summary>
    public static byte[] From(IEnumerable value, Options options = AllShared)
    {
        var buffer = new FlexBuffer(2048, options);
        if (value is IDictionary dictionary)
        {
            buffer.AddDynamicMap(dictionary);
        }
        else
        {
            buffer.AddDynamicVector(value);
        }

        return buffer.Finish();
    }

    private static byte[] Single(int capacity, Action<FlexBuffer> add)
    {
        var buffer = new FlexBuffer(capacity, Options.None);
        add(buffer);
        return buffer.Finish();
    }

    private static byte[] Fixed(Action<FlexBuffer> add)
    {
        // Forty bytes cover the largest case: four 8-byte numbers take 32, then the root offset,
        // type and width take 3.
        var buffer = new FlexBuffer(40, Options.None);
        var start = buffer.StartVector();
        add(buffer);
        buffer.EndVector(start, true, true);
        return buffer.Finish();
    }

    private void FinishBuffer()
    {
        if (_finished)
        {
            throw new FlexBufferException("FlexBuffer is already finished");
        }

        if (_stack.Count != 1)
        {
            throw new FlexBufferException("Stack needs to be exactly 1");
        }

        var root = _stack[0];
        // The root gets a slot as an element would. Its type and width follow it as the last two
        // bytes, so a reader starts from the end: the final byte tells how wide the root slot is.
        var byteWidth = BitWidthUtil.ByteCount(root.ElementWidth(_offset, 0));
        Align(byteWidth);
        WriteValue(root, byteWidth);
        WriteByte(root.StoredPackedType());
        WriteByte((byte)byteWidth);
        _finished = true;
    }

    /// <summary>
    /// Position is taken after the length is written, so it points at the first content byte, with
    /// the length just before it. Lengths up to 255 use 1 byte, 256 uses 2 and 65536 uses 4; the
    /// returned width is that of the length field, and the terminator is not counted.
    /// </summary>
    private StackValue WriteSized(byte[] bytes, Type type, bool terminate)
    {
        var length = bytes.Length;
        var byteWidth = length <= byte.MaxValue ? 1 : length < 65536 ? 2 : 4;
        Align(byteWidth);
        WriteULong((ulong)length, byteWidth);
        var position = _offset;
        NewOffset(length + (terminate ? 1 : 0));
        bytes.CopyTo(_bytes, position);
        if (terminate)
        {
            _bytes[position + length] = 0;
        }

        return StackValue.Offset(position, (BitWidth)(byteWidth == 1 ? 0 : byteWidth == 2 ? 1 : 2), type);
    }

    private StackValue KeysVector(int start, int pairs)
    {
        if ((_options & Options.ShareKeyVectors) == 0)
        {
            return CreateVector(start, pairs, 2, true, false, null);
        }

        var positions = new long[pairs];
        for (var i = 0; i < pairs; i++)
        {
            positions[i] = _stack[start + 2 * i].LValue;
        }

        // With shared keys, equal text means equal position, so two maps with the same keys in the
        // same order give the same sequence and share one key vector.
        var sequence = new KeyPositionSequence(positions);
        if (!_keyVectorCache.TryGetValue(sequence, out var keys))
        {
            keys = CreateVector(start, pairs, 2, true, false, null);
            _keyVectorCache[sequence] = keys;
        }

        return keys;
    }

    /// <summary>
    /// Writes every step-th entry from start to the top of the stack, so the vector must be the
    /// topmost. Its slots are equal in size, so a first pass has to settle the width before
    /// anything is written.
    /// </summary>
    private StackValue CreateVector(int start, int count, int step, bool typed, bool fix, StackValue? keys)
    {
        // The count takes a slot of the same width and is measured as a signed number: 128 small
        // elements already need 2-byte slots.
        var bitWidth = BitWidthUtil.Width((long)count);
        var prefix = 1;
        if (keys is { } keysValue)
        {
            bitWidth = Max(bitWidth, keysValue.ElementWidth(_offset, 0));
            prefix = 3;
        }

        var vectorType = Type.Key;
        for (var i = start; i < _stack.Count; i += step)
        {
            var item = _stack[i];
            // An offset is measured from its own slot and grows with each slot before it. The
            // second argument is at least the number of slots written ahead of this item, count
            // and map prefix included.
            bitWidth = Max(bitWidth, item.ElementWidth(_offset, i + prefix));
            if (!typed)
            {
                continue;
            }

            if (i == start)
            {
                vectorType = item.ValueType;
            }
            else if (vectorType != item.ValueType)
            {
                throw new FlexBufferException(
                    $"Your typed vector is of type {vectorType} but the item on index {i} is of type {item.ValueType}");
            }
        }

        // A fixed vector only has number kinds; anything else would get a wrong type code.
        if (typed && (!TypesUtil.IsTypedVectorElement(vectorType)
                      || (fix && vectorType is not (Type.Int or Type.Uint or Type.Float))))
        {
            throw new FlexBufferException("Your fixed types are not one of: Int / UInt / Float / Key");
        }

        var resultType = keys != null ? Type.Map
            : typed ? TypesUtil.ToTypedVector(vectorType, fix ? count : 0)
            : Type.Vector;

        var byteWidth = BitWidthUtil.ByteCount(bitWidth);
        Align(byteWidth);
        if (keys is { } keysVector)
        {
            // A map starts with the distance to its keys and the byte width of their slots, which
            // may differ from that of the values.
            WriteOffset(keysVector.LValue, byteWidth);
            WriteULong((ulong)BitWidthUtil.ByteCount(keysVector.Width), byteWidth);
        }

        if (!fix)
        {
            WriteULong((ulong)count, byteWidth);
        }

        // Points at the first element; where a count is stored, it is found one slot earlier.
        var position = _offset;
        for (var i = start; i < _stack.Count; i += step)
        {
            WriteValue(_stack[i], byteWidth);
        }

        // Mixed elements need a type byte each, placed after the last slot: three 2-byte slots are
        // followed by 3 bytes.
        if (!typed)
        {
            for (var i = start; i < _stack.Count; i += step)
            {
                WriteByte(_stack[i].StoredPackedType());
            }
        }

        return StackValue.Offset(position, bitWidth, resultType);
    }

    private void CheckKeys(int start, int pairs)
    {
        for (var i = 0; i < pairs; i++)
        {
            var key = _stack[start + 2 * i];
            if (key.ValueType != Type.Key)
            {
                var other = _stack[start + 2 * (i == 0 && pairs > 1 ? 1 : Math.Max(i - 1, 0))];
                throw new FlexBufferException($"Stack values are not keys {key} | {other}");
            }
        }
    }

    private int CompareKeys(StackValue a, StackValue b) => KeyBytes(a).SequenceCompareTo(KeyBytes(b));

    /// <summary>
    /// The span looks straight into _bytes, so use it only until the next write, which may replace
    /// the array.
    /// </summary>
    private ReadOnlySpan<byte> KeyBytes(StackValue key)
    {
        var span = _bytes.AsSpan((int)key.LValue, _offset - (int)key.LValue);
        var end = span.IndexOf((byte)0);
        return end < 0 ? span : span[..end];
    }

    // Selection order: each position in turn takes by a swap the pair with the smallest key among it and
    // the later pairs, the earliest of equal keys. Swaps may reorder equal keys, which decides the value a
    // lookup of a duplicate key finds. A min-tree over (key rank, position) finds each choice in log time.
    private void SortPairs(int start, int pairs)
    {
        var order = new int[pairs];
        for (var i = 0; i < pairs; i++)
        {
            order[i] = i;
        }

        var stack = _stack;
        Array.Sort(order, (a, b) =>
        {
            var byKey = CompareKeys(stack[start + 2 * a], stack[start + 2 * b]);
            return byKey != 0 ? byKey : a.CompareTo(b);
        });

        // Equal keys get one rank, so the tree can compare numbers instead of key bytes. Keys b,
        // b, a give ranks 1, 1, 0.
        var rank = new long[pairs];
        for (var i = 1; i < pairs; i++)
        {
            var same = CompareKeys(stack[start + 2 * order[i - 1]], stack[start + 2 * order[i]]) == 0;
            rank[order[i]] = rank[order[i - 1]] + (same ? 0 : 1);
        }

        // Holds, for each position, the original index of the pair now there; the stack itself is
        // left alone until the choices are all made.
        var at = new int[pairs];
        // The leaves start at index size, a power of two, and node n has children 2n and 2n + 1.
        // Spare leaves hold long.MaxValue and lose to any real entry.
        var size = 1;
        while (size < pairs)
        {
            size <<= 1;
        }

        var tree = new long[2 * size];
        Array.Fill(tree, long.MaxValue);
        for (var i = 0; i < pairs; i++)
        {
            at[i] = i;
            // Rank in the high half and position in the low half let one comparison order by key
            // first and position second.
            tree[size + i] = (rank[i] << 32) | (uint)i;
        }

        for (var i = size - 1; i > 0; i--)
        {
            tree[i] = Math.Min(tree[2 * i], tree[2 * i + 1]);
        }

        void Set(int position, long value)
        {
            var node = size + position;
            tree[node] = value;
            for (node >>= 1; node > 0; node >>= 1)
            {
                tree[node] = Math.Min(tree[2 * node], tree[2 * node + 1]);
            }
        }

        // With b1, b2, a: position 0 takes a from position 2 and b1 moves there; position 1 then
        // keeps b2, giving a, b2, b1.
        for (var p = 0; p < pairs; p++)
        {
            // Positions before p are taken, so the minimum of the whole tree is the choice for p.
            var m = (int)(tree[1] & 0xFFFFFFFF);
            if (m != p)
            {
                (at[p], at[m]) = (at[m], at[p]);
                // The pair displaced from p now waits at m, so that leaf needs its rank.
                Set(m, (rank[at[m]] << 32) | (uint)m);
            }

            Set(p, long.MaxValue);
        }

        // Reads come from a copy, since writing in place would overwrite pairs still to be moved.
        var copy = stack.GetRange(start, pairs * 2);
        for (var i = 0; i < pairs; i++)
        {
            stack[start + 2 * i] = copy[2 * at[i]];
            stack[start + 2 * i + 1] = copy[2 * at[i] + 1];
        }
    }

    private static BitWidth Max(BitWidth a, BitWidth b) => a > b ? a : b;

    /// <summary>
    /// Reserves space by moving _offset, so callers save the old _offset first and write there
    /// afterwards. Growth replaces _bytes and leaves earlier spans over it stale, so spans are
    /// taken after this call. Passing the int range throws instead of wrapping.
    /// </summary>
    private void NewOffset(int bytes)
    {
        var end = checked(_offset + bytes);
        if (end > _size)
        {
            while (end > _size)
            {
                _size = checked(_size * 2);
            }

            Array.Resize(ref _bytes, _size);
        }

        _offset = end;
    }

    private void Align(int byteWidth)
    {
        var padding = BitWidthUtil.PaddingSize(_offset, byteWidth);
        var at = _offset;
        NewOffset(padding);
        _bytes.AsSpan(at, padding).Clear();
    }

    private void WriteByte(byte value)
    {
        var at = _offset;
        NewOffset(1);
        _bytes[at] = value;
    }

    /// <summary>
    /// Keeps only the low bytes, so the caller must pass a width that fits. A negative number
    /// survives as two's complement: -2 in one byte is 0xFE.
    /// </summary>
    private void WriteULong(ulong value, int byteWidth)
    {
        var at = _offset;
        NewOffset(byteWidth);
        var span = _bytes.AsSpan(at, byteWidth);
        switch (byteWidth)
        {
            case 1: span[0] = (byte)value; break;
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)value); break;
            case 4: BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)value); break;
            default: BinaryPrimitives.WriteUInt64LittleEndian(span, value); break;
        }
    }

    /// <summary>
    /// The width must be 4 or 8, as anything other than 4 writes 8 bytes.
    /// </summary>
    private void WriteDouble(double value, int byteWidth)
    {
        var at = _offset;
        NewOffset(byteWidth);
        if (byteWidth == 4)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(at, 4), (float)value);
        }
        else
        {
            BinaryPrimitives.WriteDoubleLittleEndian(_bytes.AsSpan(at, 8), value);
        }
    }

    private void WriteOffset(long position, int byteWidth)
    {
        // Stores the distance from this slot back to the target: a slot at 20 for data at 6 holds
        // 14.
        var distance = (ulong)(_offset - position);
        // The test for 8 is needed because C# masks the shift count: 1UL << 64 is 1, which would
        // reject any distance above 0.
        if (byteWidth < 8 && distance >= 1UL << (byteWidth * 8))
        {
            throw new FlexBufferException("Unexpected size");
        }

        WriteULong(distance, byteWidth);
    }

    private void WriteValue(StackValue value, int byteWidth)
    {
        if (value.ValueType == Type.Float)
        {
            WriteDouble(value.DValue, byteWidth);
        }
        else if (value.IsOffset)
        {
            WriteOffset(value.LValue, byteWidth);
        }
        else
        {
            WriteULong(value.UValue, byteWidth);
        }
    }
}
