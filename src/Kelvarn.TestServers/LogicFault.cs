namespace Kelvarn.TestServers;

/// <summary>How the local logic server fails on purpose; faults combine.</summary>
[Flags]
public enum LogicFault
{
    None = 0,

    /// <summary>The handshake is answered "403 Forbidden".</summary>
    RefuseHandshake = 1,

    /// <summary>"adjustClock" is never answered.</summary>
    SilentClock = 2,

    /// <summary>Every reply waits <see cref="LogicServer.ReplyDelayMs"/> before it goes out.</summary>
    SlowReply = 4,

    /// <summary>Named requests other than the clock and the long poll get no reply at all.</summary>
    SilentReplies = 8,

    /// <summary>"testReq" is echoed as a reply and a push, without its area-of-interest record.</summary>
    NoAoiEcho = 16,
}
