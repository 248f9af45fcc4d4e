namespace Kelvarn;

/// <summary>Pool of byte arrays of one fixed size; single-threaded, each pool belongs to one user.</summary>
public class ByteArrayPool
{
    private readonly Stack<byte[]> _pool;
    private readonly int _size;

    public ByteArrayPool(int size, int capacity)
    {
        _size = size;
        _pool = new Stack<byte[]>(Math.Max(0, capacity));
    }

    /// <summary>The most recently returned array (old contents kept), else a new zeroed one.</summary>
    public byte[] Rent() => _pool.Count > 0 ? _pool.Pop() : new byte[_size];

    /// <summary>Keeps <paramref name="buffer"/> only when it has exactly the pool's size.</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer != null && buffer.Length == _size)
        {
            _pool.Push(buffer);
        }
    }

    public void Clear() => _pool.Clear();

    /// <summary>Arrays waiting to be rented again.</summary>
    public int Count => _pool.Count;
}
