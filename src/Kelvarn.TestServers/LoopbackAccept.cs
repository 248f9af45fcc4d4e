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

    /// <summary>Closes a connection at once under <see cref="ConnectFault.Close"/>; true when it was closed.</summary>
    public static bool CloseOnFault(Socket socket, ConnectFault fault, ServerLog log)
    {
        if (fault != ConnectFault.Close)
        {
            return false;
        }
        log.Write("connection closed on purpose");
        socket.Dispose();
        return true;
    }

    /// <summary>Stops listening under <see cref="ConnectFault.Refuse"/>, so that connections are refused.</summary>
    public static void RefuseOnFault(TcpListener listener, ConnectFault fault, ServerLog log)
    {
        if (fault == ConnectFault.Refuse)
        {
            listener.Stop();
            log.Write("no longer listening on purpose");
        }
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
