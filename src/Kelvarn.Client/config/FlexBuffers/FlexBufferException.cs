namespace FlexBuffers;

/// <summary>Bad data or misuse met by the FlexBuffers reader, builder or converters.</summary>
public sealed class FlexBufferException : Exception
{
    public FlexBufferException(string message) : base(message)
    {
    }
}
