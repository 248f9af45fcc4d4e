namespace Kelvarn.Engine;

/// <summary>Outcome of <see cref="WebRequest.FetchBlocking"/>.</summary>
public sealed class WebFetchResult
{
    internal WebFetchResult(WebRequestResult result, long responseCode, string? error, byte[] bytes)
    {
        Result = result;
        ResponseCode = responseCode;
        Error = error;
        Bytes = bytes;
    }

    public WebRequestResult Result { get; }

    public bool IsSuccess => Result == WebRequestResult.Success;

    /// <summary>HTTP status, 0 when the server never answered.</summary>
    public long ResponseCode { get; }

    /// <summary>Null on success.</summary>
    public string? Error { get; }

    public byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => WebRequest.DecodeText(Bytes);
}
