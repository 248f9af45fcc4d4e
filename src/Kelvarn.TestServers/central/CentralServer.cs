using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// Local central HTTP server on 127.0.0.1: the version files "static/md5/{channel}.json", the server lists
/// "static/server/{channel}.json" (any query, such as the cache-busting time stamp, is accepted) and the tracking
/// POST ".../api/convert". Files come from a content folder ("md5/", "server/"); "{base}" in a version file
/// becomes the server's base address. Routes can be told to answer a status, a delay or a cut-off body.
/// One request per connection; a test fixture.
/// </summary>
public sealed class CentralServer : IDisposable
{
    private readonly TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly string mContentRoot;
    private readonly ConcurrentDictionary<string, CentralRoute> mRoutes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<CentralRequest> mLog = new();

    public CentralServer(string contentRoot, int port = 0)
    {
        mContentRoot = contentRoot;
        mListener = new TcpListener(IPAddress.Parse(TestServerInfo.LoopbackHost), port);
        mListener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The sample content "content/central" beside the program or above it; null when there is none.</summary>
    public static string? FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "central");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    /// <summary>Base address ending with "/", the client's server key.</summary>
    public string BaseUrl => "http://" + TestServerInfo.LoopbackHost + ":" + Port + "/";

    public IReadOnlyList<CentralRequest> Requests => mLog.ToArray();

    /// <summary>Sets how a path (for example "/static/md5/publish.json") is answered.</summary>
    public CentralRoute Route(string path) => mRoutes.GetOrAdd(path, _ => new CentralRoute());

    public static string VersionPath(string channel) => "/static/md5/" + channel + ".json";

    public static string ServerListPath(string channel) => "/static/server/" + channel + ".json";

    /// <summary>The bytes served for a path without route body; null when there is no such file.</summary>
    public byte[]? ContentFor(string path)
    {
        string? file = null;
        if (path.StartsWith("/static/md5/", StringComparison.Ordinal))
        {
            file = Path.Combine(mContentRoot, "md5", Path.GetFileName(path));
        }
        else if (path.StartsWith("/static/server/", StringComparison.Ordinal))
        {
            file = Path.Combine(mContentRoot, "server", Path.GetFileName(path));
        }

        if (file is null || !File.Exists(file))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(file);
        if (path.StartsWith("/static/md5/", StringComparison.Ordinal))
        {
            bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("{base}", BaseUrl, StringComparison.Ordinal));
        }

        return bytes;
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null)
                {
                    return;
                }

                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                if (parts.Length < 2)
                {
                    await Answer(stream, 400, Array.Empty<byte>(), null);
                    return;
                }

                var length = 0;
                foreach (var line in lines.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    {
                        int.TryParse(line[(colon + 1)..].Trim(), out length);
                    }
                }

                var body = new byte[Math.Clamp(length, 0, 1 << 20)];
                var read = 0;
                while (read < body.Length)
                {
                    var n = await stream.ReadAsync(body.AsMemory(read), mStop.Token);
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }

                var target = parts[1];
                var q = target.IndexOf('?');
                var path = q < 0 ? target : target[..q];
                var query = q < 0 ? string.Empty : target[(q + 1)..];
                mLog.Enqueue(new CentralRequest(parts[0], path, query, Encoding.UTF8.GetString(body, 0, read)));
                mRoutes.TryGetValue(path, out var route);
                if (route is not null && route.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(route.Delay, mStop.Token);
                }

                if (parts[0] == "POST" && path.EndsWith("/api/convert", StringComparison.Ordinal))
                {
                    await Answer(stream, route?.Status ?? 200, Encoding.UTF8.GetBytes("{\"code\":0}"), null);
                    return;
                }

                var status = route?.Status ?? 200;
                var content = status == 200 ? route?.Body ?? ContentFor(path) : Encoding.UTF8.GetBytes("error " + status);
                if (content is null)
                {
                    await Answer(stream, 404, Encoding.UTF8.GetBytes("not found"), null);
                    return;
                }

                await Answer(stream, status, content, route?.CutAfter);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>(512);
        var one = new byte[1];
        while (buffer.Count < 16384)
        {
            var n = await stream.ReadAsync(one, mStop.Token);
            if (n == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
            {
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
            }
        }

        return null;
    }

    private async Task Answer(NetworkStream stream, int status, byte[] body, int? cutAfter)
    {
        var reason = status switch
        {
            200 => "OK",
            404 => "Not Found",
            400 => "Bad Request",
            _ => "Status",
        };
        var head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: application/json\r\nContent-Length: " + body.Length
            + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), mStop.Token);
        var count = cutAfter is { } cut ? Math.Clamp(cut, 0, body.Length) : body.Length;
        await stream.WriteAsync(body.AsMemory(0, count), mStop.Token);
        await stream.FlushAsync(mStop.Token);
    }
}
