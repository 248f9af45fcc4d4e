using System.Net;

namespace Kelvarn.Engine;

/// <summary>The one HttpClient every web request shares.</summary>
internal static class WebClientPool
{
    public const int MaxConnectionsPerServer = 200;

    // Time-outs are per request (a cancellation token each), so the client itself never times out.
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
