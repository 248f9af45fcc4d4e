/*
 * Reads a map in place: a view holds only the buffer, the position of the first value, the entry
 * count and the slot width, and it decodes keys and values on demand. Lookup by text goes through
 * KeyIndex, which searches the key vector, and the index found then selects the entry at the same
 * position in Values. Enumeration walks both vectors in step. Maps of length zero are answered
 * without touching the buffer.
 */
using System.Collections;
using System.Text;

namespace FlexBuffers;

/// <summary>
/// A read-only view of a map in a FlexBuffers document: a values vector with a sorted keys vector.
/// An absent key reads as the shared default value.
/// </summary>
public readonly struct FlxMap : IEnumerable<KeyValuePair<string, FlxValue>>
{
    private const int StackKeyBytes = 256;

    private readonly byte[]? _buffer;
    private readonly int _offset;
    private readonly int _length;
    private readonly byte _byteWidth;

    public FlxMap(byte[]? buffer, int offset, int length, byte byteWidth)
    {
        _buffer = buffer;
        _offset = offset;
        _length = length;
        _byteWidth = byteWidth;
    }

    public int Length => _length;

    internal byte ByteWidth => _byteWidth;

    internal byte[]? Buffer => _buffer;

    public FlxVector Keys
    {
        get
        {
            if (_length <= 0)
            {
                return new FlxVector(_buffer, 0, 0, 1, Type.VectorKey);
            }

            // The slots in front of the first value form a header: the keys' offset three widths
            // back, the keys' own width two back, and the length one back, which FlxValue.AsMap
            // has already read. With _offset 20 and width 1 these are bytes 17, 18 and 19.
            var keysAt = SlotReader.Indirect(_buffer, _offset - 3L * _byteWidth, _byteWidth);
            var keysWidth = SlotReader.CheckWidth(SlotReader.ReadULong(_buffer, _offset - 2L * _byteWidth, _byteWidth));
            SlotReader.CheckVector(_buffer, keysAt, (ulong)_length, keysWidth, false);
            return new FlxVector(_buffer, keysAt, _length, (byte)keysWidth, Type.VectorKey);
        }
    }

    public FlxVector Values => _length <= 0
        ? new FlxVector(_buffer, 0, 0, 1, Type.Vector)
        : new FlxVector(_buffer, _offset, _length, _byteWidth, Type.Vector);

    public FlxValue this[string key] => GetValue(key);

    public FlxValue GetValue(string key)
    {
        var index = KeyIndex(key);
        return index < 0 ? DefaultFlxValue.flxValue : Values[index];
    }

    /// <summary>
    /// Unlike GetValue, which gives the default value for a missing key, a bad index raises an
    /// error here.
    /// </summary>
    public FlxValue ValueByIndex(int keyIndex)
    {
        if (keyIndex < 0 || keyIndex >= _length)
        {
            throw new FlexBufferException($"Bad Key index {keyIndex}");
        }

        return Values[keyIndex];
    }

    /// <summary>Index of the key by binary search over the stored key bytes, or -1.</summary>
    public int KeyIndex(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_length <= 0)
        {
            return -1;
        }

        var byteCount = Encoding.UTF8.GetByteCount(key);
        // Short keys are encoded on the stack to spare an allocation per lookup; keys over 256
        // UTF-8 bytes use an array.
        Span<byte> bytes = byteCount <= StackKeyBytes ? stackalloc byte[byteCount] : new byte[byteCount];
        Encoding.UTF8.GetBytes(key, bytes);

        // Held in a local because each use of the Keys property reads and checks the header again.
        var keys = Keys;
        var low = 0;
        var high = _length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            // The search is right only if the stored keys ascend by UTF-8 byte value, the order
            // Compare uses, and not by a culture's order.
            var comparison = Compare(bytes, keys[mid].IndirectOffset);
            if (comparison == 0)
            {
                return mid;
            }

            if (comparison < 0)
            {
                high = mid - 1;
            }
            else
            {
                low = mid + 1;
            }
        }

        return -1;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, FlxValue>> IEnumerable<KeyValuePair<string, FlxValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string ToJson => FlxJsonWriter.Compact(this);

    public string ToPrettyJson(string left = "", bool childrenOnly = false) => FlxJsonWriter.Pretty(this, left, childrenOnly);

    // Bytes past the buffer's end count as the key's terminating zero.
    private int Compare(ReadOnlySpan<byte> key, int stored)
    {
        var buffer = _buffer!;
        for (var i = 0; i < key.Length; i++)
        {
            var at = stored + i;
            var storedByte = at < buffer.Length ? buffer[at] : 0;
            var difference = key[i] - storedByte;
            if (difference != 0)
            {
                return difference;
            }
        }

        // All bytes of the key matched, so it is equal only if the stored key ends here. Searching
        // "ab" against stored "abc" finds 'c' and returns -1, moving the search lower; "abc"
        // against "ab" already returned 99 - 0 in the loop.
        var next = stored + key.Length;
        return next >= buffer.Length || buffer[next] == 0 ? 0 : -1;
    }

    /// <summary>Yields (key text, value) in stored key order; an empty map reads nothing.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, FlxValue>>
    {
        private readonly FlxVector _keys;
        private readonly FlxVector _values;
        private readonly int _length;
        private int _index;

        internal Enumerator(FlxMap map)
        {
            _length = map._length;
            // Both vectors are fetched once, so the key header is not read again for each entry.
            _keys = _length > 0 ? map.Keys : default;
            _values = _length > 0 ? map.Values : default;
            _index = -1;
        }

        /// <summary>
        /// Valid only after MoveNext has returned true, since the index starts at -1. Each read
        /// builds the pair anew.
        /// </summary>
        public readonly KeyValuePair<string, FlxValue> Current => new(_keys[_index].AsString!, _values[_index]);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _length;

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
