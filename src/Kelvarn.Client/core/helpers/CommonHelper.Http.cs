using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Seconds a URL read may go without progress before it fails with the time-out as its error text.</summary>
    public static int HTTP_TIMEOUT = WebRequest.DefaultTimeout;

    /// <summary>The body of one GET as text; null (after a warning) on failure.</summary>
    public static async Task<string?> GetHttpTextFile(string url)
    {
        using var request = await SendGet(url);
        return request == null ? null : request.Text;
    }

    /// <summary>The body of one GET as bytes; null (after a warning) on failure.</summary>
    public static async Task<byte[]?> GetHttpBytesFile(string url)
    {
        using var request = await SendGet(url);
        return request?.Bytes;
    }

    private static async Task<WebRequest?> SendGet(string url)
    {
        var request = WebRequest.Get(url);
        request.Timeout = HTTP_TIMEOUT;
        _ = request.SendWebRequest();
        while (!request.IsDone)
        {
            // On the main thread this resumes once per frame; elsewhere it waits a little.
            if (SynchronizationContext.Current != null)
            {
                await Task.Yield();
            }
            else
            {
                await Task.Delay(10);
            }
        }
        if (request.Result == WebRequestResult.Success)
        {
            return request;
        }
        LogHelper.Warning(string.Format("Can not read file {0}. {1}", url, request.Error));
        request.Dispose();
        return null;
    }

    // Blocks the calling thread; used for small packaged files only.
    private static byte[]? ReadUrlBlocking(string url)
    {
        var result = WebRequest.FetchBlocking(url, HTTP_TIMEOUT);
        if (!result.IsSuccess)
        {
            LogHelper.Error(string.Format("Can not read file {0}. {1}", url, result.Error));
            return null;
        }
        return result.Bytes;
    }
}
