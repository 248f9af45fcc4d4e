/*
 * Answers HTTP requests from a loopback socket so that web tests need no outside network. The
 * constructor starts listening and leaves an accept loop running in the background, which hands
 * each connection to its own task. That task reads the head, then any body the head announces,
 * picks a reply by path and closes the connection. Disposal cancels the pending accept, which ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (free port) for the web tests: "/file" serves 1000 known bytes and honours
/// "Range: bytes=a-" / "bytes=a-b", "/echo" answers the request's method, content type and body, "/slow" sends
/// its body in pieces, anything else is 404. One request per connection.
/// </summary>
internal sealed class MiniHttpServer : IDisposable
{
    /// <summary>
    /// The values repeat every 251 bytes and not at a power of two, so a slice taken from the wrong
    /// offset is likely to show. Index 35 holds 245, and index 36 holds 252 % 251 = 1.
    /// </summary>
    public static readonly byte[] FileBytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>
    /// Port 0 lets the system choose a free port, which can be read from the endpoint once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public MiniHttpServer()
    {
        // Listening starts before the constructor returns, so BaseUrl has its real port and an
        // early client waits in the queue until the loop accepts it.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface as exceptions here, and each
                // ends the loop.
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
                // A client that closes without sending gives an empty head. There is then no
                // second part to read as the path, and the resulting exception is caught below.
                var head = await ReadHead(stream);
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var method = parts[0];
                var path = parts[1];
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1).Where(l => l.Contains(':')))
                {
                    var i = line.IndexOf(':');
                    headers[line[..i].Trim()] = line[(i + 1)..].Trim();
                }
                var body = Array.Empty<byte>();
                if (headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out var n) && n > 0)
                {
                    body = new byte[n];
                    var read = 0;
                    // One read may return just part of the body, so reading goes on until n bytes
                    // have arrived or the client closes. A missing, zero or unparsable
                    // Content-Length leaves the body empty.
                    while (read < n)
                    {
                        var got = await stream.ReadAsync(body.AsMemory(read));
                        if (got == 0)
                        {
                            break;
                        }
                        read += got;
                    }
                }
                // The match is on the whole request target, so a path with a query string gets the
                // 404.
                switch (path)
                {
                    case "/file":
                        await ServeFile(stream, headers);
                        break;
                    case "/echo":
                        var ct = headers.TryGetValue("Content-Type", out var t) ? t : "";
                        // The three parts are separated by line feeds, as in "POST", "text/plain"
                        // and the body. A request without a content type leaves the second line
                        // empty.
                        await Respond(stream, 200, "OK", Encoding.UTF8.GetBytes(method + "\n" + ct + "\n" + Encoding.UTF8.GetString(body)));
                        break;
                    case "/gzipbomb":
                        // About 100 KB on the wire that decodes to 100 MB of zeros.
                        await Respond(stream, 200, "OK", s_gzipBomb.Value, "Content-Encoding: gzip\r\n");
                        break;
                    case "/slow":
                        // The head is written by hand because the body follows in pieces. Its
                        // length of 30 must equal the loop's three runs of ten letters: a, b, then
                        // c.
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 30\r\nConnection: close\r\n\r\n");
                        for (var i = 0; i < 3; i++)
                        {
                            await stream.WriteAsync(Encoding.ASCII.GetBytes(new string((char)('a' + i), 10)));
                            await stream.FlushAsync();
                            await Task.Delay(30);
                        }
                        break;
                    default:
                        await Respond(stream, 404, "Not Found", Encoding.UTF8.GetBytes("nothing here"));
                        break;
                }
            }
            catch (Exception)
            {
                // The client went away; nothing to do in a test server.
            }
        }
    }

    /// <summary>
    /// Compressed once, on the first request that needs it, and then shared by later ones.
    /// </summary>
    private static readonly Lazy<byte[]> s_gzipBomb = new(() =>
    {
        var output = new MemoryStream();
        // The inner block disposes the gzip stream before the bytes are copied, because the end of
        // the gzip data is written on disposal.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 100; i++)
            {
                gzip.Write(zeros);
            }
        }
        return output.ToArray();
    });

    private static async Task ServeFile(NetworkStream stream, Dictionary<string, string> headers)
    {
        if (headers.TryGetValue("Range", out var range) && range.StartsWith("bytes="))
        {
            // "bytes=100-199" splits into 100 and 199, while "bytes=100-" leaves the second part
            // empty and runs to the last byte, 999. Numbers that do not parse or lie outside the
            // file throw, and Serve then closes the connection without a reply.
            var bounds = range["bytes=".Length..].Split('-');
            var from = int.Parse(bounds[0]);
            var to = bounds[1].Length > 0 ? int.Parse(bounds[1]) : FileBytes.Length - 1;
            // HTTP ranges include their last byte and C# ranges do not, hence the + 1: 100-199
            // yields 100 bytes.
            var slice = FileBytes[from..(to + 1)];
            await Respond(stream, 206, "Partial Content", slice, "Content-Range: bytes " + from + "-" + to + "/" + FileBytes.Length + "\r\n");
            return;
        }
        await Respond(stream, 200, "OK", FileBytes);
    }

    /// <summary>
    /// Sends a complete reply whose Content-Length is the size of the body as sent, compressed or
    /// not. The extra text goes straight into the head, so it must consist of whole header lines,
    /// each ending in CRLF.
    /// </summary>
    private static async Task Respond(NetworkStream stream, int code, string reason, byte[] body, string extra = "")
    {
        await Write(stream, "HTTP/1.1 " + code + " " + reason + "\r\nContent-Length: " + body.Length + "\r\n" + extra + "Connection: close\r\n\r\n");
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    /// <summary>
    /// Reads up to the blank line that ends the head, or to the end of the stream. Going one byte
    /// at a time leaves the start of the body unread in the stream for Serve. The trailing line
    /// breaks are trimmed.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0)
            {
                break;
            }
            bytes.Add(one[0]);
            var c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd();
    }
}
