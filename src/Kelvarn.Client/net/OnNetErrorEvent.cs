namespace Kelvarn;

/// <summary>Receives a connection failure (socket failures are <see cref="System.Net.Sockets.SocketException"/> with their native code).</summary>
public delegate void OnNetErrorEvent(Exception error);
