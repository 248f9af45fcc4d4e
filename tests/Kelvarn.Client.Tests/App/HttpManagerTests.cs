/*
 * Drives HttpManager against a local test server, stepping the engine by hand because the manager
 * advances with the frames. A request waits in a queue (RequestCount), one is started per frame
 * (InFlightCount), and an answer with an id waits again (ResponseCount) until a later frame raises
 * it as OnHttpResponse; a request made with a callback hands its answer to that callback instead.
 * A failure delivers nothing and logs a warning. The last tests follow HttpHelper.PostSendPoint,
 * which sends through the same queue.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class HttpManagerTests
{
    /// <summary>
    /// Polls without stepping the engine, so waiting for a hit cannot itself start the next
    /// request. Ten seconds without success fails the test.
    /// </summary>
    private static void WaitForServer(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);

    [Fact]
    public void ThreeGetsOfOneFrameStartOnThreeFramesAndTheirRepliesComeOnePerFrame()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/a", body: "A");
        server.SetRoute("/b", body: "B");
        server.SetRoute("/c", body: "C");
        HttpManager http = HttpManager.Instance;
        var heard = new List<(int Frame, long Id, string Text)>();
        // Keeps the frame number with each reply, which later proves that the three came on three
        // different frames.
        EventDispatcher.Instance.Register(KvEventType.OnHttpResponse, (TwoDelegate<long, string>)((id, text) => heard.Add((Time.FrameCount, id, text))));

        http.Get(1, server.Url("/a"));
        http.Get(2, server.Url("/b"));
        http.Get(3, server.Url("/c"));
        for (int frame = 1; frame <= 3; frame++)
        {
            world.Host.Step();
            // One request leaves the queue per step: 2 remain after the first frame, 1 after the
            // second, 0 after the third.
            Assert.Equal(3 - frame, http.RequestCount);
            WaitForServer(() => server.Hits().Count >= frame, "request " + frame);
            // The wait above is satisfied by this many hits or more, so the exact count is checked
            // separately to catch a second request started on the same frame.
            Assert.Equal(frame, server.Hits().Count);
        }
        Assert.Equal(new[] { "/a", "/b", "/c" }, server.Hits().Select(h => h.Path));
        Assert.All(server.Hits(), h => Assert.Equal("GET", h.Method));

        // Let the answers land so that several replies wait together; then every frame that starts with a
        // queued reply raises exactly one, and no frame raises more.
        Thread.Sleep(300);
        for (int frame = 0; heard.Count < 3; frame++)
        {
            Assert.True(frame < 2000, "the replies did not arrive");
            // Read before the step, because a reply has to be queued when the frame begins to be
            // raised in it; one that lands during the step is counted for the next.
            int queued = http.ResponseCount;
            int before = heard.Count;
            world.Host.Step();
            Assert.Equal(queued > 0 ? before + 1 : before, heard.Count);
            // Sleeps only while nothing is queued, so that the limit of 2000 frames is not used up
            // before the server has answered.
            if (heard.Count < 3 && http.ResponseCount == 0)
            {
                Thread.Sleep(5);
            }
        }
        Assert.Equal(3, heard.Select(h => h.Frame).Distinct().Count());
        Assert.Equal(new[] { 1L, 2L, 3L }, heard.Select(h => h.Id).Order());
        // Ties each text to its id: id 1 gives 'A' + 0 = "A" and id 3 gives "C", so swapped
        // replies would fail.
        Assert.All(heard, h => Assert.Equal(((char)('A' + h.Id - 1)).ToString(), h.Text));
        Assert.Equal(0, http.InFlightCount);
    }

    [Fact]
    public void CallbackRequestsGoToTheCallbackOnlyAndFailuresDeliverNothing()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/ok", body: "fine");
        server.SetRoute("/broken", status: 500, body: "no");
        HttpManager http = HttpManager.Instance;
        int busEvents = 0;
        // No event is expected at all: two of the four requests have callbacks and the other two
        // fail.
        EventDispatcher.Instance.Register(KvEventType.OnHttpResponse, (TwoDelegate<long, string>)((_, _) => busEvents++));
        var replies = new List<string>();
        using var log = new AppLog(LogType.Warning);

        http.Get(server.Url("/ok"), replies.Add);
        http.Post(server.Url("/ok"), new Dictionary<string, string> { ["k"] = "v" }, replies.Add);
        http.Get(7, server.Url("/broken"));
        http.Post(8, server.Url("/broken"), new Dictionary<string, string>());
        // Both conditions are needed. InFlightCount is also 0 before the first request starts, and
        // four hits alone could leave answers still on their way.
        world.RunUntil(() => server.Hits().Count == 4 && http.InFlightCount == 0, "four answers");
        // Extra frames give a reply that was queued by mistake the chance to surface before the
        // counts are checked.
        world.Host.RunFrames(3);

        Assert.Equal(new[] { "fine", "fine" }, replies);
        Assert.Equal(0, busEvents);
        Assert.Equal(0, http.ResponseCount);
        // The GET names its address, the POST logs the error text alone.
        Assert.Single(log.Texts, w => w.StartsWith(server.Url("/broken") + "      ") && w.Length > server.Url("/broken").Length + 6);
        // As just one warning lacks the server's address, this also shows that nothing else was
        // logged without it.
        Assert.Single(log.Texts, w => !w.Contains(server.Origin()));
    }

    [Fact]
    public void AddResponseDataWithIdZeroAndRequestsOfUnknownKindQueueNothing()
    {
        using var world = new AppWorld();
        HttpManager http = HttpManager.Instance;
        int busEvents = 0;
        EventDispatcher.Instance.Register(KvEventType.OnHttpResponse, (TwoDelegate<long, string>)((_, _) => busEvents++));

        http.AddResponseData(0, "ignored");
        Assert.Equal(0, http.ResponseCount);
        // The last argument is the kind, and 5 is one the manager does not know. The step takes
        // the request off the queue but starts nothing, so it cannot block those behind it.
        http.Enqueue(new HttpRequest("http://127.0.0.1:1/x", 3, null, null, 5));
        world.Host.Step();
        Assert.Equal(0, http.RequestCount);
        Assert.Equal(0, http.InFlightCount);
        Assert.Equal(0, busEvents);

        // Leaves one reply and one request waiting when DoClean is called. If either outlived it,
        // the two frames that follow would raise id 9 or start the request.
        http.AddResponseData(9, "kept");
        http.Get(4, "http://127.0.0.1:1/never");
        http.DoClean();
        world.Host.RunFrames(2);
        Assert.Equal(0, busEvents);
        Assert.Equal(0, http.InFlightCount);
    }

    [Fact]
    public void AQueuedRequestCarriesATimeOutAndTimingOutIsAFailureLikeAnyOther()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/slow", delayMs: 60_000);
        // Set before Get, since the queued request carries the limit with it. The route holds its
        // answer for 60 seconds, so the time-out comes first.
        HttpManager.s_RequestTimeout = 1;
        HttpManager http = HttpManager.Instance;
        var replies = new List<string>();
        using var log = new AppLog(LogType.Warning);
        http.Get(server.Url("/slow"), replies.Add);
        world.Host.Step();
        Assert.Equal(1, http.InFlightCount);
        world.RunUntil(() => http.InFlightCount == 0, "the time-out");
        Assert.Empty(replies);
        Assert.Single(log.Texts, w => w.StartsWith(server.Url("/slow") + "      "));
    }

    [Fact]
    public void ADestroyedManagerReleasesTheRequestsItStarted()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/slow", delayMs: 60_000);
        HttpManager http = HttpManager.Instance;
        var replies = new List<string>();
        http.Get(server.Url("/slow"), replies.Add);
        world.Host.Step();
        Assert.Equal(1, http.InFlightCount);

        // The destruction is checked after a further step. The C# object can still be asked for
        // its count, and the five extra frames show that the callback stays silent.
        EngineObject.Destroy(http.GameObject);
        world.Host.Step();
        Assert.Equal(0, http.InFlightCount);
        world.Host.RunFrames(5);
        Assert.Empty(replies);
    }

    [Fact]
    public void TheTrackingPointPostsItsFormFieldsToTheCustomAddress()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/api/convert", body: "{}");
        // The address is given without a path; "/api/convert" is added when the point is posted.
        AppMgr.Instance.customUrl = server.Origin();
        var ids = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnHttpResponse, (TwoDelegate<long, string>)((id, _) => ids.Add(id)));

        // Activation arrives as login_type 1 and LoginSdk as 4, and the last argument becomes the
        // account field.
        HttpHelper.PostSendPoint(GamePoint.Activation, "0", "0");
        HttpHelper.PostSendPoint(GamePoint.LoginSdk, "0", "open-id-7");
        world.RunUntil(() => ids.Count == 2, "both answers");

        // The two posts race: their arrival and answer order is not fixed.
        CentralTestRoutes.Hit[] hits = server.Hits().OrderBy(h => h.Form.GetValueOrDefault("login_type"), StringComparer.Ordinal).ToArray();
        Assert.Equal(2, hits.Length);
        Assert.All(hits, h => Assert.Equal(("POST", "/api/convert"), (h.Method, h.Path)));
        Assert.Equal(new Dictionary<string, string>
        {
            ["login_type"] = "1",
            ["player_id"] = "0",
            ["account"] = "0",
            ["ieme"] = SystemInfo.DeviceUniqueIdentifier,
        }, hits[0].Form);
        Assert.Equal("4", hits[1].Form["login_type"]);
        Assert.Equal("open-id-7", hits[1].Form["account"]);
        // The ids are consecutive although the login types are 1 and 4, so they are not built from
        // the type. They are sorted because the answers race.
        Assert.Equal(new[] { 10000001L, 10000002L }, ids.Order());
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///tmp")]
    [InlineData("ftp://central.example")]
    public void TheTrackingPointGoesOnlyToAWebAddress(string custom)
    {
        using var world = new AppWorld();
        using var warnings = new AppLog(LogType.Warning);
        AppMgr.Instance.customUrl = custom;
        HttpHelper.PostSendPoint(GamePoint.Activation, "0", "0");
        // Checked without stepping a frame, so a request that had been queued would still be
        // counted here.
        Assert.Equal(0, HttpManager.Instance.RequestCount);
        Assert.Contains(warnings.Texts, t => t.StartsWith("Tracking point not sent"));
    }
}
