namespace CustomStream;

/// <summary>Fixed header offsets of the binary configuration stream.</summary>
public static class StreamPos
{
    public const int ArrayPos = 0;
    public const int IndexNum = 1;
    public const int IndexPos = 5;
    public const int TypeNum = 9;
    public const int TypeIndexPos = 10;
}
