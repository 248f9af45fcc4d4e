namespace CustomStream;

/// <summary>One key of the index: where its row (or run of rows) starts.</summary>
public sealed class IndexData
{
    public int Position;
    public int SubLength;
    public byte KeyLength;
    public string Key = string.Empty;
}
