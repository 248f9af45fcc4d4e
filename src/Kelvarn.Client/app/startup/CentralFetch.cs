using System.Collections;
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One-shot GET of a central-server file: a cache-busting time stamp, a try count and, when asked, a confirm
/// panel with the platform hint "133" after each failed round. Runs as a routine on the main thread.
/// </summary>
public sealed class CentralFetch : IDisposable
{
    private readonly string mUrl;
    private readonly int mTryCount;
    private readonly bool mAskForRetry;
    private readonly int mTimeOut;

    public CentralFetch(string url, int tryCount, bool askForRetryAfterFailed, int timeOut)
    {
        mUrl = url;
        mTryCount = Math.Max(1, tryCount);
        mAskForRetry = askForRetryAfterFailed;
        mTimeOut = timeOut;
    }

    /// <summary>The last request, finished; none when the address is not absolute.</summary>
    public WebRequest? www { get; private set; }

    public bool isSuccess => www is { IsDone: true, Result: WebRequestResult.Success };

    public string error => www is null ? string.Empty : www.Error ?? string.Empty;

    /// <summary>The address with "?" or "&amp;" and the Unix time in whole seconds appended.</summary>
    public static string WithTimestamp(string url) =>
        url + (url.Contains('?') ? "&" : "?") + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    public static string FileNameOf(string url)
    {
        var path = url;
        var query = path.IndexOf('?');
        if (query >= 0)
        {
            path = path[..query];
        }

        return path[(path.LastIndexOf('/') + 1)..];
    }

    public IEnumerator Execute()
    {
        while (true)
        {
            for (var attempt = 0; attempt < mTryCount; attempt++)
            {
                www?.Dispose();
                www = null;
                if (!Uri.TryCreate(mUrl, UriKind.Absolute, out _))
                {
                    break;
                }

                www = WebRequest.Get(WithTimestamp(mUrl));
                www.Timeout = mTimeOut;
                yield return www.SendWebRequest();
                if (isSuccess)
                {
                    yield break;
                }
            }

            if (!mAskForRetry)
            {
                yield break;
            }

            var confirmed = false;
            var hint = ShellServices.Platform.GetHintMsg("133");
            ShellServices.Panels.WaitForConfirm(FormatHint(hint, FileNameOf(mUrl)), () => confirmed = true);
            while (!confirmed)
            {
                yield return null;
            }
        }
    }

    public void Dispose()
    {
        www?.Dispose();
        www = null;
    }

    internal static string FormatHint(string hint, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, hint, args);
        }
        catch (FormatException)
        {
            return hint;
        }
    }
}
