using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One GET with a try count and a cache-busting time stamp; after the last failed try it can ask the player to
/// retry, and then starts the whole count again. The caller runs <see cref="Execute"/> as a routine, reads the
/// finished request and disposes the task.
/// </summary>
public class WebRequestTask : IDisposable
{
    /// <summary>Seconds an attempt may go without progress; a time-out is a failed attempt like any error.</summary>
    public const int ATTEMPT_TIMEOUT = 30;

    private WebRequest? mWebRequest;
    private WebRequest? mCurWebRequest;
    private readonly string mUrl;
    private readonly int mTryCount;
    private readonly bool mAskForRetry;
    private bool mDisposed;

    public WebRequestTask(string url, int tryCount, bool askForRetryAfterFailed)
    {
        mUrl = url ?? string.Empty;
        mTryCount = tryCount < 2 ? 1 : tryCount;
        mAskForRetry = askForRetryAfterFailed;
    }

    ~WebRequestTask() => Dispose(false);

    public WebRequest? webRequest => mWebRequest;

    /// <summary>The finished request's error text; null without a request (and on success).</summary>
    public string? error => mWebRequest?.Error;

    public string? text => mWebRequest?.Text;

    public byte[]? bytes => mWebRequest?.Bytes;

    public IEnumerator Execute()
    {
        ReleaseAll();
        if (mUrl.Length > 0)
        {
            bool done = false;
            while (!done)
            {
                for (int attempt = 1; attempt <= mTryCount; attempt++)
                {
                    mCurWebRequest?.Dispose();
                    var request = WebRequest.Get(AppSeams.GetUrlWithTimestamp(mUrl));
                    request.Timeout = ATTEMPT_TIMEOUT;
                    mCurWebRequest = request;
                    request.SendWebRequest();
                    while (!request.IsDone)
                    {
                        yield return null;
                    }
                    if (request.Result == WebRequestResult.Success)
                    {
                        done = true;
                        break;
                    }
                    LogHelper.Warning("WebRequestTask " + attempt + "/" + mTryCount + " failed: " + mUrl + " " + request.Error);
                }
                if (done || !mAskForRetry)
                {
                    break;
                }
                string hint = LangManager.Instance.GetText(MessageCode.ERROR_COMMON_DOWNLOAD_RETRY);
                yield return AppSeams.WaitForConfirm(WebTaskText.Format(hint, WebTaskText.FileNameOf(mUrl)), null);
            }
        }
        mWebRequest = mCurWebRequest;
        mCurWebRequest = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the request in flight and the finished one. From the finaliser nothing is touched: the requests are managed objects of the main thread.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        if (disposing)
        {
            ReleaseAll();
        }
    }

    private void ReleaseAll()
    {
        mCurWebRequest?.Dispose();
        mCurWebRequest = null;
        mWebRequest?.Dispose();
        mWebRequest = null;
    }
}
