/*
 * Forwards elements to one shared FlexBuffer; the builder's only field is that reference, so what
 * has been added so far lives in the buffer. Single values go straight through, while tuples, maps
 * and nested vectors are bracketed by StartVector and a closing call that takes the returned
 * start. Child builders passed to callbacks write to the same buffer, so containers must nest
 * strictly: a child is finished before its parent receives another element.
 */
namespace FlexBuffers;

/// <summary>Adds elements, in order, to the untyped vector being built.</summary>
public sealed class FlexBufferVectorBuilder
{
    private readonly FlexBuffer _buffer;

    internal FlexBufferVectorBuilder(FlexBuffer buffer)
    {
        _buffer = buffer;
    }

    public void AddNull() => _buffer.AddNull();

    public void Add(long value, bool indirect = false)
    {
        if (indirect)
        {
            _buffer.AddIndirect(value);
        }
        else
        {
            _buffer.Add(value);
        }
    }

    public void Add(ulong value, bool indirect = false)
    {
        if (indirect)
        {
            _buffer.AddIndirect(value);
        }
        else
        {
            _buffer.Add(value);
        }
    }

    public void Add(double value, bool indirect = false)
    {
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
    /// The pair becomes one element of the outer vector, itself a two-item vector with x first;
    /// calling the one-value overload twice would add two separate elements instead.
    /// </summary>
    public void Add(long x, long y) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(long x, long y, long z) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(long x, long y, long z, long w) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(ulong x, ulong y) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(ulong x, ulong y, ulong z) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(ulong x, ulong y, ulong z, ulong w) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(double x, double y) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); });

    public void Add(double x, double y, double z) => Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); });

    public void Add(double x, double y, double z, double w) =>
        Fixed(() => { _buffer.Add(x); _buffer.Add(y); _buffer.Add(z); _buffer.Add(w); });

    public void Add(bool value) => _buffer.Add(value);

    public void Add(string value) => _buffer.Add(value);

    public void Add(byte[] value) => _buffer.Add(value);

    public void Map(Action<FlexBufferMapBuilder> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var start = _buffer.StartVector();
        map(new FlexBufferMapBuilder(_buffer));
        // The map must close through SortAndEndMap, not EndVector, because FlxMap.KeyIndex finds
        // keys by binary search and so depends on sorted keys.
        _buffer.SortAndEndMap(start);
    }

    public void Vector(Action<FlexBufferVectorBuilder> vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        var start = _buffer.StartVector();
        vector(new FlexBufferVectorBuilder(_buffer));
        _buffer.EndVector(start, false, false);
    }

    /// <summary>
    /// Shared by the tuple overloads. Each one adds two to four numbers of a single C# type, which
    /// is what lets EndVector be given true for both flags where Vector gives false.
    /// </summary>
    private void Fixed(Action add)
    {
        var start = _buffer.StartVector();
        add();
        _buffer.EndVector(start, true, true);
    }
}
