namespace Kelvarn.Config;

/// <summary>A scene chunk file that cannot be read: truncated, a length or count out of range, or a bad index.</summary>
public sealed class ChunkFormatException : IOException
{
    public ChunkFormatException(string message)
        : base(message)
    {
    }

    public ChunkFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
