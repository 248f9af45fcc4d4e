namespace Kelvarn.TestServers;

/// <summary>One request a local HTTP server received; header names are matched without case.</summary>
public sealed record HttpRequestRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>When the request was received (UTC).</summary>
    public DateTime ReceivedAt { get; init; } = DateTime.UtcNow;

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
