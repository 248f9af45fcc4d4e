/*
 * Runs one request through RunAsync, started in the background by Start or waited for by
 * RunBlocking. The worker fills in status, headers and body, while other threads may poll
 * progress, take chunks or call Abort. Every outcome, including a local file read, ends in the
 * finally block, which marks the exchange done and then calls Finished. Failures are reported
 * through Result and Error.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kelvarn.Engine;

/// <summary>
/// One HTTP exchange on a worker task. The body is either collected whole or handed out as chunks for the main
/// thread to take. The time-out counts while waiting for the answer's headers and for every gap in the body, so a
/// download that keeps flowing is never cut, and a silent server always is.
/// </summary>
internal sealed class HttpTransfer
{
    /// <summary>
    /// Size of the read buffer, and so the largest chunk that is queued.
    /// </summary>
    private const int ChunkSize = 64 * 1024;

    private readonly HttpMethod _method;
    private readonly Uri _uri;
    private readonly HttpContent? _content;
    private readonly List<KeyValuePair<string, string>> _headers;
    /// <summary>
    /// Allowed for each wait, not for the whole exchange: with 10, a download of a minute passes as
    /// long as no single gap reaches 10 seconds.
    /// </summary>
    private readonly int _timeoutSeconds;
    private readonly bool _streamChunks;
    private readonly CancellationTokenSource _abort = new();
    private readonly ConcurrentQueue<byte[]> _chunks = new();
    private readonly MemoryStream? _body;
    /// <summary>
    /// Filled by the worker while other threads may read it, so each access takes its lock.
    /// </summary>
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Read and written through Interlocked across threads, because a plain 64-bit read can tear on
    /// a 32-bit platform.
    /// </summary>
    private long _received;
    private long _contentLength = -1;
    /// <summary>
    /// Written after the result and error; being volatile, it guarantees that a thread that sees
    /// true also sees those final values.
    /// </summary>
    private volatile bool _done;

    public HttpTransfer(HttpMethod method, Uri uri, HttpContent? content, List<KeyValuePair<string, string>> headers, int timeoutSeconds, bool streamChunks)
    {
        _method = method;
        _uri = uri;
        _content = content;
        _headers = headers;
        _timeoutSeconds = timeoutSeconds;
        _streamChunks = streamChunks;
        _body = streamChunks ? null : new MemoryStream();
    }

    /// <summary>Most body bytes (after any content decoding) a collected body takes; a longer answer fails.</summary>
    public long MaxBodyLength { get; init; } = WebRequest.DefaultMaxBodyLength;

    /// <summary>Raised on the worker once the exchange is over (result, status and body are final).</summary>
    public Action<HttpTransfer>? Finished { get; set; }

    public bool IsDone => _done;

    public long StatusCode { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public string? Error { get; private set; }

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>Length the server announced, -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>Fraction of the announced body received; 0 when the length is unknown and not done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
            {
                // A failed exchange reports 1 as well; Result tells the two apart.
                return 1f;
            }
            var total = ContentLength;
            // 32768 of 131072 bytes gives 0.25. The test also covers an announced length of 0, and
            // the cap holds if more arrives than was announced.
            return total > 0 ? (float)System.Math.Min(1.0, (double)ReceivedBytes / total) : 0f;
        }
    }

    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders)
        {
            return _responseHeaders.TryGetValue(name, out var v) ? v : null;
        }
    }

    public Dictionary<string, string> GetResponseHeaders()
    {
        lock (_responseHeaders)
        {
            // Returns a copy, so the caller can enumerate it without holding the lock.
            return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>The whole body (collect mode), once done.</summary>
    public byte[] GetBody() => _body?.ToArray() ?? [];

    /// <summary>Next received chunk (chunk mode).</summary>
    public bool TryTakeChunk(out byte[] chunk) => _chunks.TryDequeue(out chunk!);

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>
    /// Only asks for cancellation; the exchange is over when the worker has noticed it and IsDone
    /// turns true.
    /// </summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Runs the exchange on the calling thread's behalf (no main loop needed).</summary>
    public void RunBlocking() => Task.Run(RunAsync).GetAwaiter().GetResult();

    private async Task RunAsync()
    {
        using var idle = new CancellationTokenSource();
        // Either source cancels the shared token: idle when a wait runs out, _abort when the
        // caller gives up.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, _abort.Token);
        var token = linked.Token;
        var timeout = TimeSpan.FromSeconds(_timeoutSeconds);
        try
        {
            if (_uri.IsFile)
            {
                ReadLocalFile();
                return;
            }
            using var request = new HttpRequestMessage(_method, _uri) { Content = _content };
            foreach (var (name, value) in _headers)
            {
                // Request headers refuse a content header by returning false; it then goes to the
                // content, or is dropped when there is none.
                if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content != null)
                {
                    // A content header (Content-Type) replaces the content's own.
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            idle.CancelAfter(timeout);
            // Returns once the headers are in. Otherwise the client would buffer the whole body
            // first, under a single time-out and with no chunks to hand out meanwhile.
            using var response = await WebClientPool.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StatusCode = (long)response.StatusCode;
            lock (_responseHeaders)
            {
                foreach (var h in response.Headers)
                {
                    _responseHeaders[h.Key] = string.Join(", ", h.Value);
                }
                // The client keeps content headers such as Content-Type apart from the response's
                // own, so both sets are merged.
                foreach (var h in response.Content.Headers)
                {
                    _responseHeaders[h.Key] = string.Join(", ", h.Value);
                }
            }
            if (response.Content.Headers.ContentLength is { } length)
            {
                Interlocked.Exchange(ref _contentLength, length);
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[ChunkSize];
            while (true)
            {
                // Restarts the countdown, replacing the previous deadline, so each read gets the
                // full time.
                idle.CancelAfter(timeout);
                var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                // Checked before writing, so the body never passes the limit: with a limit of 100
                // and 90 held, 20 more bytes fail, while 10 more are accepted.
                if (!_streamChunks && _received + n > MaxBodyLength)
                {
                    // A compressed answer can decode to a thousand times its size: the collected body is bounded.
                    Fail(WebRequestResult.DataProcessingError, "answer longer than " + MaxBodyLength + " bytes");
                    return;
                }
                if (_streamChunks)
                {
                    // Copied because the next read overwrites the buffer.
                    _chunks.Enqueue(buffer.AsSpan(0, n).ToArray());
                }
                else
                {
                    _body!.Write(buffer, 0, n);
                }
                Interlocked.Add(ref _received, n);
            }
            // Checked after the body is read, so the content of an error page is still available.
            // Codes below 400 count as success.
            if ((int)response.StatusCode >= 400)
            {
                Fail(WebRequestResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            else
            {
                Result = WebRequestResult.Success;
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // Both sources surface as the same exception, so the filter on _abort separates an
            // abort from a time-out; if both fired, the abort is reported.
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (IOException e)
        {
            Fail(WebRequestResult.ConnectionError, "Connection lost: " + e.Message);
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.DataProcessingError, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _content?.Dispose();
            // Set before the callback, so the handler already sees IsDone as true.
            _done = true;
            var finished = Finished;
            if (finished != null)
            {
                try
                {
                    // An exception that escaped here would go unnoticed after Start and be
                    // rethrown to the caller of RunBlocking.
                    finished(this);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
    }

    private void ReadLocalFile()
    {
        var path = _uri.LocalPath;
        if (_method != HttpMethod.Get)
        {
            Fail(WebRequestResult.DataProcessingError, "Only GET reads local files");
            return;
        }
        if (!System.IO.File.Exists(path))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host");
            return;
        }
        var bytes = System.IO.File.ReadAllBytes(path);
        Interlocked.Exchange(ref _contentLength, bytes.Length);
        if (_streamChunks)
        {
            for (var offset = 0; offset < bytes.Length; offset += ChunkSize)
            {
                // 150000 bytes become chunks of 65536, 65536 and 18928; an empty file queues none
                // and still succeeds.
                _chunks.Enqueue(bytes.AsSpan(offset, System.Math.Min(ChunkSize, bytes.Length - offset)).ToArray());
            }
        }
        else
        {
            _body!.Write(bytes);
        }
        Interlocked.Exchange(ref _received, bytes.Length);
        // Files have no status of their own; 200 lets callers treat them like a normal answer.
        StatusCode = 200;
        Result = WebRequestResult.Success;
    }

    /// <summary>
    /// Leaves StatusCode alone, so a 404 answer keeps its code beside the error.
    /// </summary>
    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }

    private static string Describe(HttpRequestException e)
    {
        // The socket error is the most specific cause, so it is tried first, then the client's own
        // error category, and last the plain message.
        if (e.InnerException is SocketException se)
        {
            return se.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                _ => "Cannot connect to destination host",
            };
        }
        if (e.HttpRequestError == HttpRequestError.NameResolutionError)
        {
            return "Cannot resolve destination host";
        }
        if (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return "Cannot connect to destination host";
        }
        return e.Message;
    }
}
