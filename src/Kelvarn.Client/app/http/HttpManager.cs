using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Queue of the small web calls outside the content downloader: at most one request starts per frame and at most
/// one reply per frame is raised as <see cref="KvEventType.OnHttpResponse"/>. Failures are logged only; a caller
/// waiting for an id times out on its own. Main thread only.
/// </summary>
public class HttpManager : KvSingleton<HttpManager>
{
    /// <summary>Seconds a queued request may go without progress; a time-out fails like any other error.</summary>
    public const int REQUEST_TIMEOUT = 30;

    /// <summary>The time-out given to each request; shorter in tests.</summary>
    internal static int s_RequestTimeout = REQUEST_TIMEOUT;

    private readonly Queue<HttpRequest> mRequestQuene = new();
    private readonly Queue<HttpResponse> mResponseQuene = new();

    // Requests started and not yet released, so that a stopped routine cannot leave one behind.
    private readonly HashSet<WebRequest> mInFlight = new();

    internal int RequestCount => mRequestQuene.Count;

    internal int ResponseCount => mResponseQuene.Count;

    internal int InFlightCount => mInFlight.Count;

    public void Get(int id, string url) => mRequestQuene.Enqueue(new HttpRequest(url, HttpRequest.GET, null, null, id));

    public void Post(int id, string url, IReadOnlyDictionary<string, string> param) =>
        mRequestQuene.Enqueue(new HttpRequest(url, HttpRequest.POST, param, null, id));

    public void Get(string url, HttpCallback callback) => mRequestQuene.Enqueue(new HttpRequest(url, HttpRequest.GET, null, callback, 0));

    public void Post(string url, IReadOnlyDictionary<string, string> param, HttpCallback callback) =>
        mRequestQuene.Enqueue(new HttpRequest(url, HttpRequest.POST, param, callback, 0));

    /// <summary>Queues a reply for the bus; id 0 belongs to callback requests and queues nothing.</summary>
    public void AddResponseData(int id, string text)
    {
        if (id == 0)
        {
            return;
        }
        mResponseQuene.Enqueue(new HttpResponse(id, text));
    }

    /// <summary>Internal: queues a request of any kind as it stands.</summary>
    internal void Enqueue(HttpRequest request) => mRequestQuene.Enqueue(request);

    /// <summary>Empties both queues; requests already started go on and may still queue replies.</summary>
    public override void DoClean()
    {
        base.DoClean();
        mRequestQuene.Clear();
        mResponseQuene.Clear();
    }

    protected override void Loop()
    {
        if (mRequestQuene.Count > 0)
        {
            HttpRequest request = mRequestQuene.Dequeue();
            if (request.type == HttpRequest.POST)
            {
                StartRoutine(PostRoutine(request));
            }
            else if (request.type == HttpRequest.GET)
            {
                StartRoutine(GetRoutine(request));
            }
        }

        if (mResponseQuene.Count > 0)
        {
            HttpResponse response = mResponseQuene.Dequeue();
            EventDispatcher.Instance.Execute(KvEventType.OnHttpResponse, (long)response.id, response.response);
        }
    }

    protected override void Uninit()
    {
        StopAllRoutines();
        foreach (WebRequest request in mInFlight)
        {
            request.Dispose();
        }
        mInFlight.Clear();
        base.Uninit();
    }

    private IEnumerator GetRoutine(HttpRequest request)
    {
        WebRequest web = Track(WebRequest.Get(request.url ?? string.Empty));
        try
        {
            web.SendWebRequest();
            while (!web.IsDone)
            {
                yield return null;
            }
            if (web.Result != WebRequestResult.Success)
            {
                LogHelper.Warning(request.url + "      " + web.Error);
            }
            else
            {
                Deliver(request, web.Text);
            }
        }
        finally
        {
            Release(web);
        }
    }

    private IEnumerator PostRoutine(HttpRequest request)
    {
        var form = request.param ?? new Dictionary<string, string>();
        WebRequest web = Track(WebRequest.Post(request.url ?? string.Empty, form));
        try
        {
            web.SendWebRequest();
            while (!web.IsDone)
            {
                yield return null;
            }
            if (web.Result != WebRequestResult.Success)
            {
                LogHelper.Warning(web.Error);
            }
            else
            {
                Deliver(request, web.Text);
            }
        }
        finally
        {
            Release(web);
        }
    }

    private WebRequest Track(WebRequest web)
    {
        web.Timeout = s_RequestTimeout;
        mInFlight.Add(web);
        return web;
    }

    private void Release(WebRequest web)
    {
        mInFlight.Remove(web);
        web.Dispose();
    }

    private void Deliver(HttpRequest request, string text)
    {
        if (request.callbackFunc != null)
        {
            // A failing callback must not stop the routine before it releases its request.
            try
            {
                request.callbackFunc(text);
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
            }
        }
        else
        {
            AddResponseData(request.callbackId, text);
        }
    }
}
