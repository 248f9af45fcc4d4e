/*
 * Accepts loopback connections and answers one HTTP request on each. The constructor binds the
 * port and starts the accept loop; each accepted socket gets its own task, which reads head and
 * body, records the request and hands it to Answer. There the route's faults, the mapping, the
 * validators and the range settle the status and bytes that Respond writes. Mappings and routes
 * may change while requests run, so the mapping list is used under its lock and routes and records
 * live in concurrent collections. Dispose cancels the one token that the socket reads, writes and
 * delays wait on.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// The local servers' one HTTP/1.1 layer on 127.0.0.1: mapped paths answer GET (and HEAD, without body) or the
/// methods they name, others get 405; Content-Type by file type, Content-Length, a single <c>Range</c> with 206 or
/// 416, ETag and Last-Modified with their conditional requests. <see cref="Route"/> sets per-path faults; every
/// request is kept in <see cref="Requests"/> and a line in <see cref="Log"/>. One request per connection.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Upper bound of one body write in Respond; a cut or stall point shortens a write further, so
    /// both fall on the exact byte.
    /// </summary>
    private const int ChunkSize = 16 * 1024;

    private readonly TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly List<Mapping> mMappings = new();
    /// <summary>
    /// Keys are case-sensitive paths; one ending with "/" covers the folder below it. An entry
    /// stays once Route has created it.
    /// </summary>
    private readonly ConcurrentDictionary<string, HttpRoute> mRoutes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HttpRequestRecord> mRequests = new();
    /// <summary>
    /// Requests now inside Answer; changed only through Interlocked, because connection tasks run
    /// in parallel.
    /// </summary>
    private int mInFlight;
    private int mMaxInFlight;

    public LocalHttpServer(string name, int port = 0)
    {
        Log = new ServerLog(name);
        // Port 0 lets the system pick a free port, which is known only after Start.
        mListener = new TcpListener(IPAddress.Parse(TestServerInfo.LoopbackHost), port);
        mListener.Start();
        // The loop is not awaited; clients that connect before its first accept wait in the
        // listener's backlog.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    /// <summary>Base address ending with "/".</summary>
    public string BaseUrl => "http://" + TestServerInfo.LoopbackHost + ":" + Port + "/";

    public ServerLog Log { get; }

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<HttpRequestRecord> Requests => mRequests.ToArray();

    /// <summary>The most requests answered at the same time since the start or the last <see cref="ResetMaxInFlight"/>.</summary>
    public int MaxInFlight => Volatile.Read(ref mMaxInFlight);

    /// <summary>
    /// Restarts from the current count rather than zero, so requests still being answered belong to
    /// the new maximum.
    /// </summary>
    public void ResetMaxInFlight() => Volatile.Write(ref mMaxInFlight, Volatile.Read(ref mInFlight));

    /// <summary>
    /// Serves <paramref name="path"/> (a path ending with "/" also serves everything under it) with
    /// <paramref name="handler"/>, for the given methods (GET when none; GET also answers HEAD). A null answer is 404.
    /// </summary>
    public void Map(string path, Func<HttpRequestRecord, HttpResource?> handler, params string[] methods)
    {
        // Names are compared exactly with the upper-cased request method, so they must be given in
        // upper case.
        var allowed = methods.Length == 0 ? new[] { "GET" } : methods;
        lock (mMappings)
        {
            mMappings.Add(new Mapping(path, handler, allowed));
        }
    }

    /// <summary>The faults of a path ("/a/b"), or of every path under a folder ("/a/").</summary>
    public HttpRoute Route(string path) => mRoutes.GetOrAdd(path, _ => new HttpRoute());

    public void Dispose()
    {
        // Cancelling ends pending reads, writes and delays, including long stalls; the call does
        // not wait for the connection tasks to finish.
        mStop.Cancel();
        mListener.Stop();
    }

    private sealed record Mapping(string Path, Func<HttpRequestRecord, HttpResource?> Handler, string[] Methods)
    {
        /// <summary>
        /// "/a/" matches "/a/b" but not "/a"; a path without the final slash matches only itself.
        /// </summary>
        public bool Matches(string path) =>
            path == Path || (Path.EndsWith('/') && path.StartsWith(Path, StringComparison.Ordinal));

        public bool Allows(string method) =>
            Methods.Contains(method) || (method == "HEAD" && Methods.Contains("GET"));
    }

    private Mapping? MappingFor(string path)
    {
        lock (mMappings)
        {
            // The longest path wins, and among equal paths the first one mapped. The method plays
            // no part: if only "/" is mapped, for POST, a GET of "/x" finds it and gets 405 rather
            // than 404.
            return mMappings.Where(m => m.Matches(path)).OrderByDescending(m => m.Path.Length).FirstOrDefault();
        }
    }

    private HttpRoute? RouteFor(string path)
    {
        // An exact entry hides its folder's entry completely; the settings of the two are not
        // merged, even when the exact one has no faults.
        if (mRoutes.TryGetValue(path, out var exact))
        {
            return exact;
        }
        return mRoutes.Where(r => r.Key.EndsWith('/') && path.StartsWith(r.Key, StringComparison.Ordinal))
            .OrderByDescending(r => r.Key.Length).Select(r => r.Value).FirstOrDefault();
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            var socket = await LoopbackAccept.NextAsync(mListener, mStop.Token);
            if (socket is null)
            {
                return;
            }
            // A task per connection keeps a delayed or stalled answer from holding up the next
            // accept.
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        // The stream owns the socket, so leaving this method by any path closes the connection; a
        // cut body relies on that to end early.
        using var stream = new NetworkStream(socket, ownsSocket: true);
        // A client that hangs up and the cancellation by Dispose both surface as the exceptions
        // caught below, and simply end this connection.
        try
        {
            var head = await ReadHead(stream);
            if (head is null)
            {
                return;
            }
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            // The request line needs method, target and version; "GET /" has two parts and gets
            // 400 without being recorded.
            if (parts.Length < 3)
            {
                await WriteHead(stream, 400, new Dictionary<string, string> { ["Content-Length"] = "0" });
                return;
            }

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }
            var body = await ReadBody(stream, headers);
            var target = parts[1];
            // The query is split off before unescaping, so "/a%3Fb?x=1" gives the path "/a?b" and
            // the query "x=1", which stays encoded.
            var q = target.IndexOf('?');
            var request = new HttpRequestRecord(
                parts[0].ToUpperInvariant(),
                Uri.UnescapeDataString(q < 0 ? target : target[..q]),
                q < 0 ? string.Empty : target[(q + 1)..],
                headers,
                Encoding.UTF8.GetString(body));
            // Recorded before the answer, so a request that is delayed, stalled or refused is
            // already visible to a test.
            mRequests.Enqueue(request);

            var now = Interlocked.Increment(ref mInFlight);
            // Raises the maximum without a lock. With now 3 and max 2 the exchange stores 3; if
            // another task stored 4 first, the exchange fails, the re-read gives 4 and the loop
            // ends.
            for (var max = Volatile.Read(ref mMaxInFlight); now > max; max = Volatile.Read(ref mMaxInFlight))
            {
                Interlocked.CompareExchange(ref mMaxInFlight, now, max);
            }
            try
            {
                await Answer(stream, request);
            }
            finally
            {
                Interlocked.Decrement(ref mInFlight);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task Answer(NetworkStream stream, HttpRequestRecord request)
    {
        var route = RouteFor(request.Path);
        // Uses up one of the route's Times even if the request then ends in 404 or 304. A folder
        // route shares one count among all its paths.
        var faulted = route is not null && route.TakeFault();
        if (faulted && route!.Delay > TimeSpan.Zero)
        {
            await Task.Delay(route.Delay, mStop.Token);
        }

        // A fault status comes after the delay but before everything else: no body, validator or
        // range is considered, and cut and stall do not apply.
        if (faulted && route!.Status != 200)
        {
            await Plain(stream, request, route.Status, "error " + route.Status);
            return;
        }

        // A route given a body serves it at its path for reads and posts alike, mapped or not.
        HttpResource? resource;
        // Not tied to the fault count: the fixed body is still served after Times has run out.
        if (route?.Body is { } fixedBody)
        {
            resource = HttpResource.Of(fixedBody, request.Path);
        }
        else
        {
            var mapping = MappingFor(request.Path);
            if (mapping is null)
            {
                await Plain(stream, request, 404, "not found");
                return;
            }
            if (!mapping.Allows(request.Method))
            {
                // HEAD is added because Allows accepts it wherever GET is mapped.
                var allow = string.Join(", ", mapping.Methods.Contains("GET") ? mapping.Methods.Append("HEAD") : mapping.Methods);
                await Plain(stream, request, 405, "method not allowed", new Dictionary<string, string> { ["Allow"] = allow });
                return;
            }
            resource = mapping.Handler(request);
        }
        if (resource is null)
        {
            await Plain(stream, request, 404, "not found");
            return;
        }

        // Inverting comes before compression and the ETag, so a garbled gzip answer still unpacks,
        // to wrong bytes, and the tag describes what is sent.
        var content = faulted && route!.Garble ? resource.Content.Select(b => (byte)~b).ToArray() : resource.Content;
        var encoded = faulted && route!.GzipEncoding;
        if (encoded)
        {
            using var packed = new MemoryStream();
            // Disposing the gzip stream writes its final block and trailer, so the packed bytes
            // may be taken only after this block.
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                gzip.Write(content);
            }
            content = packed.ToArray();
        }
        // Sixteen hex digits, the first 8 bytes of the digest, taken after encoding: the gzip and
        // plain forms of a resource get different tags.
        var etag = "\"" + Convert.ToHexStringLower(MD5.HashData(content))[..16] + "\"";
        var modified = resource.LastModified.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = resource.ContentType,
            ["ETag"] = etag,
            ["Last-Modified"] = modified,
        };
        if (encoded)
        {
            headers["Content-Encoding"] = "gzip";
        }
        // Other methods skip the validators and ranges and get the whole body.
        var isRead = request.Method is "GET" or "HEAD";
        if (isRead && NotModified(request, etag, resource.LastModified))
        {
            headers["Content-Length"] = "0";
            await Respond(stream, request, 304, headers, Array.Empty<byte>(), 0, 0, null);
            return;
        }

        // The end is inclusive; empty content gives 0 and -1, which makes the length below 0.
        long start = 0, end = content.LongLength - 1;
        var status = 200;
        var range = request.Header("Range");
        var ignoreRange = faulted && route!.IgnoreRange;
        if (isRead && range is not null && !ignoreRange && RangeApplies(request, etag, modified))
        {
            headers["Accept-Ranges"] = "bytes";
            var parsed = ParseRange(range, content.LongLength, out var from, out var to);
            // The forced start replaces whatever was parsed, even an unsatisfiable range: with 100
            // bytes and RangeFrom 10, "bytes=50-" is answered with 10-99. A start beyond the
            // content is disregarded.
            if (faulted && route!.RangeFrom is { } forced && forced < content.LongLength)
            {
                // A broken server: the range it answers is not the one asked for.
                parsed = RangeResult.Satisfiable;
                from = forced;
                to = content.LongLength - 1;
            }
            // An ignored range matches no case and leaves status 200 with the whole body.
            switch (parsed)
            {
                case RangeResult.Satisfiable:
                    status = 206;
                    start = from;
                    end = to;
                    headers["Content-Range"] = "bytes " + from + "-" + to + "/" + content.LongLength;
                    break;
                case RangeResult.Unsatisfiable:
                    headers["Content-Range"] = "bytes */" + content.LongLength;
                    headers["Content-Length"] = "0";
                    await Respond(stream, request, 416, headers, Array.Empty<byte>(), 0, 0, null);
                    return;
            }
        }
        else if (!ignoreRange)
        {
            // Left out when the route ignores ranges, so that the server does not announce support
            // it then withholds.
            headers["Accept-Ranges"] = "bytes";
        }

        var length = end - start + 1;
        headers["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
        // HEAD sends no bytes yet keeps the Content-Length a GET would have. Cut and stall reach
        // Respond only while the faults are in force.
        await Respond(stream, request, status, headers, content, start, request.Method == "HEAD" ? 0 : length, faulted ? route : null);
    }

    private static bool NotModified(HttpRequestRecord request, string etag, DateTimeOffset modified)
    {
        // When If-None-Match is present it decides alone; If-Modified-Since is then not looked at,
        // even if no tag matches.
        if (request.Header("If-None-Match") is { } match)
        {
            return match == "*" || match.Split(',').Any(t => t.Trim() == etag);
        }
        // Compared in whole seconds, since the header carries no fractions: a file written at 10.7
        // s counts as unchanged since 10 s.
        return request.Header("If-Modified-Since") is { } since
            && DateTimeOffset.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            && modified.ToUnixTimeSeconds() <= at.ToUnixTimeSeconds();
    }

    /// <summary>An If-Range that names another version of the resource turns the ranged request into a full one.</summary>
    private static bool RangeApplies(HttpRequestRecord request, string etag, string modified) =>
        request.Header("If-Range") is not { } ifRange || ifRange == etag || ifRange == modified;

    private enum RangeResult
    {
        Ignored,
        Satisfiable,
        Unsatisfiable,
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n"; several ranges or another unit serve the whole body.</summary>
    private static RangeResult ParseRange(string header, long size, out long from, out long to)
    {
        from = 0;
        to = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return RangeResult.Ignored;
        }
        var range = header[6..].Trim();
        var dash = range.IndexOf('-');
        if (dash < 0)
        {
            return RangeResult.Ignored;
        }
        var first = range[..dash].Trim();
        var last = range[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // NumberStyles.None takes digits only, so a sign, a blank or a number too large for a
            // long makes the range ignored.
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
            {
                return RangeResult.Ignored;
            }
            if (suffix == 0 || size == 0)
            {
                return RangeResult.Unsatisfiable;
            }
            // Of 100 bytes, "bytes=-30" gives 70-99, and "bytes=-500" is held at 0-99.
            from = Math.Max(0, size - suffix);
            return RangeResult.Satisfiable;
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            return RangeResult.Ignored;
        }
        if (last.Length > 0)
        {
            // A reversed range such as "bytes=50-20" counts as malformed and is ignored, not
            // refused with 416.
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end < from)
            {
                return RangeResult.Ignored;
            }
            // An end past the content is pulled back: "bytes=90-500" of 100 bytes gives 90-99.
            to = Math.Min(end, size - 1);
        }
        // "bytes=100-" of 100 bytes starts just past the last byte and is unsatisfiable, as is any
        // start in empty content.
        return from >= size ? RangeResult.Unsatisfiable : RangeResult.Satisfiable;
    }

    private Task Plain(NetworkStream stream, HttpRequestRecord request, int status, string text, Dictionary<string, string>? extra = null)
    {
        var body = Encoding.UTF8.GetBytes(text);
        // The entries set here override those of the same name in extra, so the length always fits
        // the text.
        var headers = new Dictionary<string, string>(extra ?? new Dictionary<string, string>())
        {
            ["Content-Type"] = "text/plain; charset=utf-8",
            ["Content-Length"] = body.Length.ToString(CultureInfo.InvariantCulture),
        };
        return Respond(stream, request, status, headers, body, 0, request.Method == "HEAD" ? 0 : body.Length, null);
    }

    private async Task Respond(NetworkStream stream, HttpRequestRecord request, int status, Dictionary<string, string> headers,
        byte[] content, long start, long count, HttpRoute? faults)
    {
        await WriteHead(stream, status, headers);
        long sent = 0;
        // A cut of 0 sends the head alone, and one beyond the body sends all of it; the head has
        // already announced the full length.
        var cut = faults?.CutAfter is { } c ? Math.Clamp(c, 0, count) : count;
        var stallAt = faults?.StallAfter;
        var stalled = false;
        while (sent < cut)
        {
            var n = (int)Math.Min(ChunkSize, cut - sent);
            // Ends this write exactly at the stall point. With a stall at 20000, writes of 16384
            // and 3616 bytes precede the pause.
            if (stallAt is { } at && !stalled && sent + n > at)
            {
                // Becomes 0 for a stall at 0, so nothing is written and the pause follows the head
                // directly.
                n = (int)Math.Max(0, at - sent);
            }
            if (n > 0)
            {
                await stream.WriteAsync(content.AsMemory((int)(start + sent), n), mStop.Token);
                sent += n;
            }
            if (stallAt is { } point && !stalled && sent >= point)
            {
                // Allows one stall per response; afterwards the remaining bytes go out in normal
                // chunks.
                stalled = true;
                await stream.FlushAsync(mStop.Token);
                Log.Write(request.Method + " " + request.Path + " stalls after " + sent + " bytes");
                await Task.Delay(faults!.StallFor, mStop.Token);
            }
        }
        await stream.FlushAsync(mStop.Token);
        var range = headers.TryGetValue("Content-Range", out var r) ? " " + r : string.Empty;
        var cutNote = sent < count ? " cut after " + sent + " of " + count : string.Empty;
        Log.Write(request.Method + " " + request.Path + " -> " + status + range + cutNote);
    }

    private async Task WriteHead(NetworkStream stream, int status, Dictionary<string, string> headers)
    {
        // Adds no Content-Length of its own; callers must put it in the headers.
        var text = new StringBuilder("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        foreach (var (key, value) in headers)
        {
            text.Append(key).Append(": ").Append(value).Append("\r\n");
        }
        text.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), mStop.Token);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>(512);
        var one = new byte[1];
        // The limit includes the blank line; a longer head gives null, and the connection closes
        // without an answer.
        while (buffer.Count < 16384)
        {
            // Reading single bytes stops exactly after the blank line, which leaves the body's
            // bytes in the stream for ReadBody.
            if (await stream.ReadAsync(one, mStop.Token) == 0)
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

    private async Task<byte[]> ReadBody(NetworkStream stream, Dictionary<string, string> headers)
    {
        // Only Content-Length is understood; a body sent in chunked encoding is taken as empty.
        if (!headers.TryGetValue("Content-Length", out var text)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            return Array.Empty<byte>();
        }
        // Keeps at most 1 MiB (1048576 bytes); the rest of a longer body stays unread.
        var body = new byte[Math.Clamp(length, 0, 1 << 20)];
        var read = 0;
        while (read < body.Length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), mStop.Token);
            if (n == 0)
            {
                // The client closed early; the part that arrived is returned, and the request is
                // still answered.
                break;
            }
            read += n;
        }
        return read == body.Length ? body : body[..read];
    }
}
