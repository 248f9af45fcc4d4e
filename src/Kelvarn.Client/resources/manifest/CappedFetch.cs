using System.Net;

namespace Kelvarn;

/// <summary>
/// Fetches a small file whole with a byte cap and no HTTP decoding: the body is what was signed, and a
/// hostile server cannot make the client hold more than the cap, announced or sent.
/// </summary>
public static class CappedFetch
{
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The body, or null with the reason (a status, a body over the cap, a failed or timed-out read).</summary>
    public static async Task<(byte[]? Bytes, string? Error)> GetAsync(string url, long maxBytes, TimeSpan timeout)
    {
        using var stop = new CancellationTokenSource(timeout);
        try
        {
            using var response = await s_Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (null, "answer " + (int)response.StatusCode);
            }
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
            {
                return (null, "body of " + announced + " bytes is over the cap of " + maxBytes);
            }
            await using var body = await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(buffer, stop.Token).ConfigureAwait(false)) > 0)
            {
                if (output.Length + n > maxBytes)
                {
                    return (null, "body is over the cap of " + maxBytes + " bytes");
                }
                output.Write(buffer, 0, n);
            }
            return (output.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            return (null, "timed out after " + timeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, e.Message);
        }
    }
}
