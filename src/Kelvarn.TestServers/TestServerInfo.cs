namespace Kelvarn.TestServers;

/// <summary>Local servers the client talks to in tests and when no server address is configured.</summary>
public static class TestServerInfo
{
    /// <summary>Every local server binds here only.</summary>
    public const string LoopbackHost = "127.0.0.1";

    /// <summary>Clients a local server serves at once by default; more are closed on arrival.</summary>
    public const int MaxConnections = 32;

    /// <summary>
    /// How long a new connection may stay silent before its first message: idle sockets are closed long before
    /// the read time-out, so that a few of them cannot hold the connection cap against honest logins.
    /// </summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Bytes a frame's 2-byte length can carry.</summary>
    public const int MaxFramePayload = 65535;
}
