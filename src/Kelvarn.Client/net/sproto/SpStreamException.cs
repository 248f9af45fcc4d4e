namespace Kelvarn;

/// <summary>A read ran past the end of a sproto stream's buffer.</summary>
public sealed class SpStreamException : Exception
{
    public SpStreamException(int position, int count, int size)
        : base($"sproto stream read of {count} bytes at {position} past its buffer of {size}")
    {
    }
}
