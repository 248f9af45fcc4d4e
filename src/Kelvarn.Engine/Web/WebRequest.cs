using System.Text;

namespace Kelvarn.Engine;

/// <summary>
/// An HTTP GET or form POST as an engine async operation. Configure it, call <see cref="SendWebRequest"/>, then
/// wait for <see cref="AsyncOperation.IsDone"/> (a routine yield, <c>await</c> or the completed event): results
/// land on the main thread in the frame's completion step. Every request has a time-out (30 s unless set): it
/// limits the wait for the answer and every pause in the body, so nothing waits for ever. Dispose when done.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const int DefaultTimeout = 30;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly HttpContent? _content;
    private int _timeout = DefaultTimeout;
    private DownloadHandler? _downloadHandler;
    private HttpTransfer? _transfer;
    private byte[]? _body;
    private string? _text;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private string? _error;
    private long _responseCode;
    private bool _handlerStopped;
    private bool _handlerRefused;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, HttpContent? content)
    {
        Url = url ?? string.Empty;
        Method = method.Method;
        HttpMethod = method;
        _content = content;
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    private HttpMethod HttpMethod { get; }

    /// <summary>Process-wide limit of simultaneous connections per host (200 at start); later requests use the new limit.</summary>
    public static int ConnectionsPerServer
    {
        get => WebClientPool.ConnectionsPerServer;
        set => WebClientPool.ConnectionsPerServer = value;
    }

    /// <summary>A GET of <paramref name="url"/> (http, https, or file for local files).</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST of the fields as an URL-encoded form, in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, new FormUrlEncodedContent(form.ToList()));
    }

    /// <summary>The body bound of a request that collects its body in memory (downloads to a handler are not bound).</summary>
    public const long DefaultMaxBodyLength = 64L << 20;

    /// <summary>Most bytes a collected body may take (decoded); a longer answer fails with a data processing error.</summary>
    public long MaxBodyLength { get; set; } = DefaultMaxBodyLength;

    /// <summary>Seconds without progress before the request fails with "Request timeout". Values below 1 mean the default: a request never waits without limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (value <= 0)
            {
                EngineLog.LogWarning("WebRequest time-out " + value + " is not allowed; using " + DefaultTimeout + " s for " + Url);
                value = DefaultTimeout;
            }
            _timeout = value;
        }
    }

    /// <summary>Takes the body chunk by chunk instead of the request keeping it; set before sending.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            if (IsSent)
            {
                EngineLog.LogError("WebRequest download handler set after sending: " + Url);
                return;
            }
            _downloadHandler = value;
            if (value != null)
            {
                value.Request = this;
            }
        }
    }

    public bool IsSent => _transfer != null || _result != WebRequestResult.InProgress;

    /// <summary>InProgress until done.</summary>
    public WebRequestResult Result => IsDone ? _result : WebRequestResult.InProgress;

    /// <summary>No answer (refused, unreachable, time-out, aborted).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Error text once done, null on success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>HTTP status; 0 before the answer's headers arrived or when none came.</summary>
    public long ResponseCode => IsDone ? _responseCode : _transfer?.StatusCode ?? 0;

    /// <summary>The body (empty when a download handler took it, or before done).</summary>
    public byte[] Bytes => IsDone ? _body ?? [] : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => IsDone ? _text ??= DecodeText(Bytes) : string.Empty;

    /// <summary>Bytes received so far.</summary>
    public long DownloadedBytes => _transfer?.ReceivedBytes ?? 0;

    /// <summary>Fraction of the body received (0 while the length is unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f : _transfer?.DownloadProgress ?? 0f;

    /// <summary>Adds or replaces a request header ("Range", "bytes=100-"); set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent)
        {
            EngineLog.LogError("WebRequest header " + name + " set after sending: " + Url);
            return;
        }
        // Line breaks would let a value smuggle further headers into the request.
        if (name.Length == 0 || name.Any(c => c <= ' ' || c == ':' || c > '~') || value.Any(c => c == '\r' || c == '\n' || c == '\0'))
        {
            EngineLog.LogError("WebRequest header refused: " + name);
            return;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }

    public string? GetResponseHeader(string name) => _transfer?.GetResponseHeader(name);

    public Dictionary<string, string> GetResponseHeaders() => _transfer?.GetResponseHeaders() ?? new Dictionary<string, string>();

    /// <summary>Starts the request and returns it (the operation to wait on). A second call does nothing.</summary>
    public WebRequest SendWebRequest()
    {
        if (_disposed)
        {
            EngineLog.LogError("WebRequest sent after dispose: " + Url);
            return this;
        }
        if (IsSent)
        {
            return this;
        }
        if (!TryParseUrl(Url, out var uri, out var problem))
        {
            FailBeforeSend(problem);
            return this;
        }
        _transfer = new HttpTransfer(HttpMethod, uri, _content, _headers.ToList(), _timeout, _downloadHandler != null)
        {
            MaxBodyLength = MaxBodyLength,
            Finished = _ => Finish(),
        };
        _transfer.Start();
        return this;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort() => _transfer?.Abort();

    /// <summary>Aborts a running request and releases the download handler.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _handlerStopped = _downloadHandler != null;
        if (_transfer == null)
        {
            _content?.Dispose();
            // Never sent: finish it so the engine stops tracking it.
            if (_result == WebRequestResult.InProgress)
            {
                _result = WebRequestResult.ConnectionError;
                _error = "Request disposed";
            }
            Finish();
        }
        else
        {
            _transfer.Abort();
        }
        _downloadHandler?.Dispose();
    }

    /// <summary>Fetches <paramref name="url"/> with a GET on the calling thread, without any main loop; never waits longer than the time-out without progress.</summary>
    public static WebFetchResult FetchBlocking(string url, int timeoutSeconds = DefaultTimeout)
    {
        if (timeoutSeconds <= 0)
        {
            timeoutSeconds = DefaultTimeout;
        }
        if (!TryParseUrl(url, out var uri, out var problem))
        {
            return new WebFetchResult(WebRequestResult.ConnectionError, 0, problem, []);
        }
        var transfer = new HttpTransfer(HttpMethod.Get, uri, null, new List<KeyValuePair<string, string>>(), timeoutSeconds, false);
        transfer.RunBlocking();
        return new WebFetchResult(transfer.Result, transfer.StatusCode, transfer.Error, transfer.GetBody());
    }

    internal static string DecodeText(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    internal override void PollOnMainThread()
    {
        DeliverChunks();
        if (_transfer != null)
        {
            Progress = _downloadHandler != null ? SafeHandlerProgress() : _transfer.DownloadProgress;
        }
    }

    protected override void OnCompleting()
    {
        if (_transfer == null)
        {
            return;
        }
        DeliverChunks();
        _result = _transfer.Result;
        _error = _transfer.Error;
        _responseCode = _transfer.StatusCode;
        // A refused chunk fails the request even when the transfer itself had already finished.
        if (_handlerRefused || (_handlerStopped && _result == WebRequestResult.ConnectionError))
        {
            _result = WebRequestResult.DataProcessingError;
            _error = "Download handler stopped the transfer";
        }
        if (_downloadHandler == null)
        {
            _body = _transfer.GetBody();
        }
        else if (!_handlerStopped)
        {
            try
            {
                _downloadHandler.CompleteContent();
            }
            catch (Exception e)
            {
                // The handler could not finish the body (a file not flushed, ...): the request failed.
                EngineLog.LogException(e);
                if (_result == WebRequestResult.Success)
                {
                    _result = WebRequestResult.DataProcessingError;
                    _error = "Download handler failed to complete: " + e.Message;
                }
            }
        }
    }

    private void DeliverChunks()
    {
        if (_transfer == null || _downloadHandler == null || _handlerStopped)
        {
            return;
        }
        while (_transfer.TryTakeChunk(out var chunk))
        {
            bool keep;
            try
            {
                keep = _downloadHandler.ReceiveData(chunk, chunk.Length);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                keep = false;
            }
            if (!keep)
            {
                _handlerStopped = true;
                _handlerRefused = true;
                _transfer.Abort();
                return;
            }
        }
    }

    private float SafeHandlerProgress()
    {
        try
        {
            return _downloadHandler!.GetProgress();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return 0f;
        }
    }

    private void FailBeforeSend(string error)
    {
        _content?.Dispose();
        _result = WebRequestResult.ConnectionError;
        _error = error;
        Finish();
    }

    private static bool TryParseUrl(string url, out Uri uri, out string problem)
    {
        uri = null!;
        problem = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            problem = "Malformed URL";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeFile)
        {
            problem = "Unsupported Protocol";
            return false;
        }
        uri = parsed;
        return true;
    }
}
