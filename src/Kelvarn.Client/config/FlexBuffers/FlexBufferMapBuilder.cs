/*
 * Pushes a key and then its value onto the stack of a FlexBuffer, the alternation that
 * SortAndEndMap depends on. Nested maps and vectors use the same buffer: they mark the stack after
 * their key, run a callback with a new builder, and shrink to one value when it returns. Whoever
 * creates the builder also ends its map.
 */
namespace FlexBuffers;

/// <summary>Adds keyed entries to the map being built; the map is sorted by key when it ends.</summary>
public sealed class FlexBufferMapBuilder
{
    /// <summary>
    /// Shared with the builders of enclosing and nested levels, so use a builder only while its own
    /// callback runs and no nested one is open.
    /// </summary>
    private readonly FlexBuffer _buffer;

    internal FlexBufferMapBuilder(FlexBuffer buffer)
    {
        _buffer = buffer;
    }

    public void AddNull(string key)
    {
        _buffer.AddKey(key);
        _buffer.AddNull();
    }

    /// <summary>
    /// With indirect, the slot holds an offset to the number, so one 8-byte value need not widen
    /// the slots of the whole map.
    /// </summary>
    public void Add(string key, long value, bool indirect = false)
    {
        _buffer.AddKey(key);
        if (indirect)
        {
            _buffer.AddIndirect(value);
        }
        else
        {
            _buffer.Add(value);
        }
    }

    public void Add(string key, ulong value, bool indirect = false)
    {
        _buffer.AddKey(key);
        if (indirect)
        {
            _buffer.AddIndirect(value);
        }
        else
        {
            _buffer.Add(value);
        }
    }

    public void Add(string key, double value, bool indirect = false)
    {
        _buffer.AddKey(key);
        if (indirect)
        {
            _buffer.AddIndirect(value);
        }
        else
        {
            _buffer.Add(value);
        }
    }

    /// <summary>
    /// Both numbers take the width of the larger: 1 and 300 are stored in two 2-byte slots.
    /// </summary>
    public void Add(string key, long x, long y) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(string key, long x, long y, long z) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(string key, long x, long y, long z, long w) =>
        Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(string key, ulong x, ulong y) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(string key, ulong x, ulong y, ulong z) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(string key, ulong x, ulong y, ulong z, ulong w) =>
        Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(string key, double x, double y) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(string key, double x, double y, double z) => Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(string key, double x, double y, double z, double w) =>
        Fixed(key, () => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(string key, bool value)
    {
        _buffer.AddKey(key);
        _buffer.Add(value);
    }

    public void Add(string key, string value)
    {
        _buffer.AddKey(key);
        _buffer.Add(value);
    }

    public void Add(string key, byte[] value)
    {
        _buffer.AddKey(key);
        _buffer.Add(value);
    }

    public void Map(string key, Action<FlexBufferMapBuilder> map)
    {
        // Checked before the key is pushed, so a null callback leaves no key without a value on
        // the stack.
        ArgumentNullException.ThrowIfNull(map);
        _buffer.AddKey(key);
        var start = _buffer.StartVector();
        map(new FlexBufferMapBuilder(_buffer));
        _buffer.SortAndEndMap(start);
    }

    public void Vector(string key, Action<FlexBufferVectorBuilder> vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        _buffer.AddKey(key);
        var start = _buffer.StartVector();
        vector(new FlexBufferVectorBuilder(_buffer));
        _buffer.EndVector(start, false, false);
    }

    private void Fixed(string key, Action add)
    {
        // The key goes in before the mark is taken; otherwise it would be counted as an element of
        // the vector.
        _buffer.AddKey(key);
        var start = _buffer.StartVector();
        add();
        _buffer.EndVector(start, true, true);
    }
}
