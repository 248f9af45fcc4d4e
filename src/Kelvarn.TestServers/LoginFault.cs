namespace Kelvarn.TestServers;

/// <summary>How the local login server fails on purpose.</summary>
public enum LoginFault
{
    None,

    /// <summary>The proof is taken as wrong: "401 Unauthorized".</summary>
    WrongHmac,

    /// <summary>The token is refused: "403 Forbidden".</summary>
    RefuseToken,

    /// <summary>"200 " with <see cref="LoginServer.SubidCode"/> (a refusal code) in place of the subid.</summary>
    SubidError,

    /// <summary>Accepts the connection and never answers.</summary>
    Silent,
}
