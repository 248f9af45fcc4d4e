/*
 * Gives indexed and enumerated access to the elements of a vector stored inside a byte buffer,
 * building an element's value only when it is asked for. The indexer is where an element is
 * located: it computes the slot position, takes the element type from the vector's own type or
 * from a stored type byte, and hands both to a FlxValue. The enumerator, ToVector3 and the array
 * conversions go through it and so share its range checks, while the JSON members pass the whole
 * view to FlxJsonWriter.
 */
using System.Collections;
using Kelvarn.Engine;

namespace FlexBuffers;

/// <summary>A read-only view of a vector (untyped, typed or fixed typed) in a FlexBuffers document.</summary>
public readonly struct FlxVector : IEnumerable<FlxValue>
{
    private readonly byte[]? _buffer;
    private readonly int _offset;
    private readonly int _length;
    private readonly byte _byteWidth;
    private readonly Type _type;

    public FlxVector(byte[]? buffer, int offset, int length, byte byteWidth, Type type)
    {
        _buffer = buffer;
        _offset = offset;
        _length = length;
        _byteWidth = byteWidth;
        _type = type;
    }

    public int Length => _length;

    internal byte ByteWidth => _byteWidth;

    internal byte[]? Buffer => _buffer;

    internal int Offset => _offset;

    public FlxValue this[int index]
    {
        get
        {
            if (index < 0 || index >= _length)
            {
                throw BadIndex(index);
            }

            // The sum is done in long so that a large index times the width cannot wrap; a
            // position past int.MaxValue raises instead of being cast to a wrong slot.
            var slot = _offset + (long)index * _byteWidth;
            if (slot > int.MaxValue)
            {
                throw SlotReader.BadOffsetError();
            }

            if (TypesUtil.IsTypedVector(_type))
            {
                return new FlxValue(_buffer, (int)slot, _byteWidth, 1, TypesUtil.TypedVectorElementType(_type));
            }

            if (TypesUtil.IsFixedTypedVector(_type))
            {
                return new FlxValue(_buffer, (int)slot, _byteWidth, 1, TypesUtil.FixedTypedVectorElementType(_type));
            }

            if (_type == Type.Vector)
            {
                // An untyped vector keeps one type byte per element right after its last slot.
                // With offset 10, length 3 and width 2 the slots take 10 to 15, so element 1 has
                // its type at 10 + 6 + 1 = 17.
                var typeAt = _offset + (long)_length * _byteWidth + index;
                if (_buffer == null || typeAt < 0 || typeAt >= _buffer.Length)
                {
                    throw SlotReader.BadOffsetError();
                }

                return new FlxValue(_buffer, (int)slot, _byteWidth, _buffer[typeAt]);
            }

            throw BadIndex(index);
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<FlxValue> IEnumerable<FlxValue>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Needs at least three elements, since a shorter vector raises from the indexer; elements past
    /// the third are ignored.
    /// </summary>
    public Vector3 ToVector3() => new(this[0].AsFloat, this[1].AsFloat, this[2].AsFloat);

    public int[] ToIntArray()
    {
        var result = new int[_length];
        for (var i = 0; i < result.Length; i++)
        {
            // Keeps the low 32 bits, so 4294967297 becomes 1 rather than raising.
            result[i] = unchecked((int)this[i].AsLong);
        }

        return result;
    }

    public float[] ToFloatArray()
    {
        var result = new float[_length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = this[i].AsFloat;
        }

        return result;
    }

    public string ToJson => FlxJsonWriter.Compact(this);

    public string ToPrettyJson(string left = "", bool childrenOnly = false) => FlxJsonWriter.Pretty(this, left, childrenOnly);

    private FlexBufferException BadIndex(int index) => new($"Bad index {index}, should be 0...{_length}");

    /// <summary>Walks the elements in order; the index is tested before any read, so an empty vector reads nothing.</summary>
    public struct Enumerator : IEnumerator<FlxValue>
    {
        private readonly FlxVector _vector;
        private int _index;

        internal Enumerator(FlxVector vector)
        {
            _vector = vector;
            // Starting before the first element means MoveNext must run before Current, which
            // otherwise raises through the indexer.
            _index = -1;
        }

        public readonly FlxValue Current => _vector[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _vector._length;

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
