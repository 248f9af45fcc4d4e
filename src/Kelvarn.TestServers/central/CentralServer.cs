using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// Local central server on 127.0.0.1: the version files "static/md5/{channel}.json", the server lists
/// "static/server/{channel}.json" (any query, such as the cache-busting time stamp, is accepted) and the tracking
/// POST ".../api/convert". Files come from a content folder ("md5/", "server/"); "{base}" in a version file
/// becomes the server's base address and "{cdn}" the content server's (<see cref="CdnUrl"/>, by default
/// "{base}cdn/"). Faults are set per path through <see cref="Route"/>. A test fixture.
/// </summary>
public sealed class CentralServer : IDisposable
{
    private const string VersionFolder = "/static/md5/";
    private const string ServerListFolder = "/static/server/";

    private readonly string mContentRoot;

    public CentralServer(string contentRoot, int port = 0)
    {
        mContentRoot = contentRoot;
        Http = new LocalHttpServer("central", port);
        Http.Map(VersionFolder, r => Resource(r.Path));
        Http.Map(ServerListFolder, r => Resource(r.Path));
        Http.Map("/", r => r.Path.EndsWith("/api/convert", StringComparison.Ordinal)
            ? HttpResource.Of("{\"code\":0}"u8.ToArray(), ".json")
            : null, "POST");
    }

    /// <summary>The built sample content's central-server files beside the program; null when there are none.</summary>
    public static string? FindContentRoot() => Directory.Exists(LocalContent.Central) ? LocalContent.Central : null;

    public LocalHttpServer Http { get; }

    public int Port => Http.Port;

    /// <summary>Base address ending with "/", the client's server key.</summary>
    public string BaseUrl => Http.BaseUrl;

    public IReadOnlyList<HttpRequestRecord> Requests => Http.Requests;

    /// <summary>The content root address the version file names; null gives "{base}cdn/".</summary>
    public string? CdnUrl { get; set; }

    /// <summary>The resource version the version files announce instead of their own; null keeps theirs.</summary>
    public int? ResourceVersion { get; set; }

    /// <summary>Sets how a path (for example "/static/md5/publish.json") is answered.</summary>
    public HttpRoute Route(string path) => Http.Route(path);

    /// <summary>The path a fault option names: "md5" (every version file), "server" (every server list) or a path.</summary>
    public static string RouteFor(string name) => name switch
    {
        "md5" => VersionFolder,
        "server" => ServerListFolder,
        "convert" => "/track/api/convert",
        _ => name,
    };

    public static string VersionPath(string channel) => VersionFolder + channel + ".json";

    public static string ServerListPath(string channel) => ServerListFolder + channel + ".json";

    /// <summary>The bytes served for a path without route body; null when there is no such file.</summary>
    public byte[]? ContentFor(string path) => Resource(path)?.Content;

    public void Dispose() => Http.Dispose();

    private HttpResource? Resource(string path)
    {
        var folder = path.StartsWith(VersionFolder, StringComparison.Ordinal) ? "md5"
            : path.StartsWith(ServerListFolder, StringComparison.Ordinal) ? "server" : null;
        if (folder is null)
        {
            return null;
        }
        var resource = HttpResource.FromFile(Path.Combine(mContentRoot, folder, Path.GetFileName(path)));
        if (resource is null || folder != "md5")
        {
            return resource;
        }
        var text = Encoding.UTF8.GetString(resource.Content).Replace("{cdn}", CdnUrl ?? BaseUrl + "cdn/", StringComparison.Ordinal)
            .Replace("{base}", BaseUrl, StringComparison.Ordinal);
        if (ResourceVersion is { } version && System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject file)
        {
            file["resource_version"] = version;
            text = file.ToJsonString();
        }
        return resource with { Content = Encoding.UTF8.GetBytes(text) };
    }
}
