using System.Net;

namespace Kelvarn.Engine;

/// <summary>The one HttpClient every web request shares.</summary>
internal static class WebClientPool
{
    public const int DefaultConnectionsPerServer = 200;

    private static readonly object s_gate = new();
    private static int s_connectionsPerServer = DefaultConnectionsPerServer;
    private static HttpClient s_client = Create(DefaultConnectionsPerServer);

    public static HttpClient Client => Volatile.Read(ref s_client);

    /// <summary>
    /// Simultaneous connections per host. A handler's limit is fixed once it has sent, so a new limit takes a new
    /// client; requests in flight finish on the old one.
    /// </summary>
    public static int ConnectionsPerServer
    {
        get => Volatile.Read(ref s_connectionsPerServer);
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "at least one connection per host");
            }
            lock (s_gate)
            {
                if (value == s_connectionsPerServer)
                {
                    return;
                }
                s_connectionsPerServer = value;
                Volatile.Write(ref s_client, Create(value));
            }
        }
    }

    // Time-outs are per request (a cancellation token each), so the client itself never times out.
    private static HttpClient Create(int connectionsPerServer) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connectionsPerServer,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
