namespace CustomStream;

/// <summary>Plain holder of a file's decoded script rows.</summary>
public sealed class StreamLuaData
{
    public string File { get; set; } = string.Empty;

    public Dictionary<string, StreamKeyValue> Data { get; set; } = new();
}
