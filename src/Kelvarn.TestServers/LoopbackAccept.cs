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

    /// <summary>Closes a connection that would pass the cap; true when it was refused.</summary>
    public static bool RefuseOverCap(Socket socket, int open, int cap, ServerLog log)
    {
        if (open < cap)
        {
            return false;
        }
        log.Write("connection refused: " + open.ToString(System.Globalization.CultureInfo.InvariantCulture) + " clients already");
        socket.Dispose();
        return true;
    }
}
