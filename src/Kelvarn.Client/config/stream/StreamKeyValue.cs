namespace CustomStream;

/// <summary>Plain holder of one key's decoded rows.</summary>
public sealed class StreamKeyValue
{
    public string Key { get; set; } = string.Empty;

    public List<Dictionary<string, object>> List { get; set; } = new();
}
