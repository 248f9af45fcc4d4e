namespace Kelvarn.TestServers;

/// <summary>
/// Local content server on 127.0.0.1: serves the content tool's content-server root ("Resources/{platform}/Res/
/// {ver}/{name}", "Resources/{platform}/Version/...") on the shared HTTP layer, with its ranges, validators and
/// per-path faults. Paths that would leave the root are not found. A test fixture.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly string mRoot;

    public ContentServer(string root, int port = 0)
    {
        mRoot = Path.GetFullPath(root);
        Http = new LocalHttpServer("content", port);
        Http.Map("/", r => Resolve(r.Path) is { } file ? HttpResource.FromFile(file) : null);
    }

    /// <summary>The built sample content's content-server root beside the program; null when there is none.</summary>
    public static string? FindContentRoot() => Directory.Exists(LocalContent.Server) ? LocalContent.Server : null;

    public LocalHttpServer Http { get; }

    public int Port => Http.Port;

    /// <summary>The content root address ending with "/": what the version file's "cdn" names.</summary>
    public string BaseUrl => Http.BaseUrl;

    public IReadOnlyList<HttpRequestRecord> Requests => Http.Requests;

    /// <summary>Sets how a path ("/Resources/Android/Res/1/config.bundle") or a folder ("/Resources/") is answered.</summary>
    public HttpRoute Route(string path) => Http.Route(path);

    public void Dispose() => Http.Dispose();

    /// <summary>The file of a request path below the root, or null.</summary>
    private string? Resolve(string path)
    {
        var segments = Uri.UnescapeDataString(path).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".." || s.Contains('\\') || s.Contains(':')))
        {
            return null;
        }
        var file = Path.GetFullPath(Path.Combine([mRoot, .. segments]));
        return file.StartsWith(mRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? file : null;
    }
}
