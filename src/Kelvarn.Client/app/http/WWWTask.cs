using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One GET with a try count, a per-attempt time-out and a cache-busting time stamp; it can be cancelled, and after
/// the last failed try it can ask the player to retry and start the count again. A URL that is not absolute fails
/// without network access. The caller runs <see cref="Execute"/> as a routine, reads <see cref="www"/> and disposes.
/// </summary>
public class WWWTask : IDisposable
{
    private WebRequest? mWWW;
    private WebRequest? mCurWWW;
    private bool mIsCancelled;
    private DateTime mStartTime;
    private DateTime mFinishTime;
    private readonly string mUrl;
    private readonly int mTryCount;
    private readonly bool mAskForRetry;
    private readonly int mTimeOut;
    private bool mDisposed;

    public WWWTask(string url, int tryCount, bool askForRetryAfterFailed, int timeOut)
    {
        mUrl = url ?? string.Empty;
        mTryCount = tryCount < 2 ? 1 : tryCount;
        mAskForRetry = askForRetryAfterFailed;
        mTimeOut = timeOut;
    }

    ~WWWTask() => Dispose(false);

    /// <summary>The finished request (also a failed last attempt); null when cancelled or never sent.</summary>
    public WebRequest? www => mWWW;

    public bool isCancelled => mIsCancelled;

    public DateTime startTime => mStartTime;

    public DateTime finishTime => mFinishTime;

    public IEnumerator Execute()
    {
        mWWW?.Dispose();
        mWWW = null;
        mCurWWW?.Dispose();
        mCurWWW = null;
        mIsCancelled = false;
        if (mUrl.Length > 0)
        {
            while (true)
            {
                bool finished = false;
                for (int attempt = 1; attempt <= mTryCount; attempt++)
                {
                    mCurWWW?.Dispose();
                    mCurWWW = null;
                    mStartTime = DateTime.Now;
                    if (!Uri.TryCreate(mUrl, UriKind.Absolute, out _))
                    {
                        LogHelper.Warning("WWWTask: not an absolute URL: " + mUrl);
                        break;
                    }
                    var request = WebRequest.Get(AppSeams.GetUrlWithTimestamp(mUrl));
                    // A time-out of 0 or less would mean none at all: every attempt keeps the engine's default.
                    request.Timeout = mTimeOut > 0 ? mTimeOut : WebRequest.DefaultTimeout;
                    mCurWWW = request;
                    request.SendWebRequest();
                    while (!request.IsDone && !mIsCancelled)
                    {
                        yield return null;
                    }
                    if (mIsCancelled)
                    {
                        finished = true;
                        break;
                    }
                    if (request.Result == WebRequestResult.Success)
                    {
                        mFinishTime = DateTime.Now;
                        finished = true;
                        break;
                    }
                    LogHelper.Warning("WWWTask " + attempt + "/" + mTryCount + " failed: " + mUrl + " " + request.Error);
                }
                if (finished || mIsCancelled || !mAskForRetry)
                {
                    break;
                }
                string hint = ShellServices.Platform.GetHintMsg("133");
                yield return AppSeams.WaitForConfirm(WebTaskText.Format(hint, WebTaskText.FileNameOf(mUrl)), null);
            }
        }
        mWWW = mCurWWW;
        mCurWWW = null;
    }

    /// <summary>Stops a running attempt and releases its request; a request already done stays as it is.</summary>
    public void Cancell()
    {
        if (mCurWWW != null)
        {
            if (mCurWWW.IsDone)
            {
                return;
            }
            mIsCancelled = true;
            mCurWWW.Dispose();
            mCurWWW = null;
            return;
        }
        mIsCancelled = true;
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
            mCurWWW?.Dispose();
            mCurWWW = null;
            mWWW?.Dispose();
            mWWW = null;
        }
    }
}
