using System.Net.Sockets;

namespace Kelvarn.TestServers;

internal static class LoopbackAccept
{
    /// <summary>Waits for the next connection, with Nagle off; null once the server stops (listener stopped or token cancelled).</summary>
    public static async Task<Socket?> NextAsync(TcpListener listener, CancellationToken stop)
    {
        Socket socket;
        try
        {
            socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return null;
        }
        socket.NoDelay = true;
        return socket;
    }
}
