namespace CustomStream;

/// <summary>A configuration stream whose header, field table, index or rows run past its data or repeat a name.</summary>
public sealed class StreamFormatException : Exception
{
    public StreamFormatException(string message)
        : base(message)
    {
    }
}
