namespace CustomStream;

/// <summary>Type code of a field of the binary configuration stream.</summary>
public enum StreamType : byte
{
    Int = 1,
    Long = 2,
    Float = 3,
    Bool = 4,
    String = 5,
    Double = 6,
}
