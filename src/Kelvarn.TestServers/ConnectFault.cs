namespace Kelvarn.TestServers;

/// <summary>How the local login or logic server treats a new connection on purpose.</summary>
public enum ConnectFault
{
    None,

    /// <summary>The port stops listening: connections are refused.</summary>
    Refuse,

    /// <summary>Connections are accepted and closed at once.</summary>
    Close,

    /// <summary>Connections are accepted and never answered.</summary>
    Silence,
}
