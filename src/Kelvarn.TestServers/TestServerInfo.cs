namespace Kelvarn.TestServers;

/// <summary>Local servers the client talks to in tests and when no server address is configured.</summary>
public static class TestServerInfo
{
    /// <summary>Every local server binds here only.</summary>
    public const string LoopbackHost = "127.0.0.1";
}
