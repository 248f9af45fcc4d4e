namespace Kelvarn.TestServers;

/// <summary>One request the central server received.</summary>
public sealed record CentralRequest(string Method, string Path, string Query, string Body);
