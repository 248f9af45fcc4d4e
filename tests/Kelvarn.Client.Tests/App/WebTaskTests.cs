/*
 * Runs the two download tasks, WWWTask and WebRequestTask, as coroutines against a local test
 * server and counts the requests that arrive. A test sets up an AppWorld and a server, shapes a
 * route to fail, stall or succeed, starts Execute through Run and steps the world until the
 * routine ends or a retry panel waits. The hit count separates tries made without asking from
 * those a confirm sets off. Hint texts must be in place before a task that can ask is started,
 * because the panel text is built from them.
 */
using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class WebTaskTests
{
    /// <summary>
    /// Hint 133 keyed by language, with {0} standing for the file name. The tests expect only the
    /// last part of the address there: /slow.txt gives "slow.txt".
    /// </summary>
    private const string Hint133 = "{\"133\":{\"CN\":\"下载{0}失败，请重试\"}}";

    /// <summary>
    /// Reads the host's Instance before handing over the routine, and turns a null handle into an
    /// exception here, where the cause is clear, not later in a wait.
    /// </summary>
    private static RoutineHandle Run(IEnumerator routine)
    {
        KvCoroutine host = KvCoroutine.Instance;
        return KvCoroutine.Execute(routine) ?? throw new InvalidOperationException("no routine host " + host.Name);
    }

    private static void UsePlatformHint()
    {
        LangVersionHelper.LangId = "CN";
        ShellServices.Local.HintMsgText = Hint133;
    }

    [Fact]
    public void AWWWTaskOnAFailingRouteTriesItsCountThenAsksWithTheFileNameAndConfirmingStartsOver()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        UsePlatformHint();
        string list = CentralServer.ServerListPath("publish");
        server.SetRoute(list, status: 500);
        using var task = new WWWTask(server.Url(list), 3, true, 5);
        RoutineHandle routine = Run(task.Execute());

        world.RunUntil(() => world.Panels.PendingConfirmCount == 1, "the retry panel");
        Assert.Equal(3, server.HitCount(list));
        Assert.Equal(new[] { "下载publish.json失败，请重试" }, world.Panels.Shown);
        // With the panel open, 20 more frames bring no fourth request, yet the routine still runs:
        // it is waiting for the answer.
        world.Host.RunFrames(20);
        Assert.Equal(3, server.HitCount(list));
        Assert.True(routine.IsRunning);

        world.Panels.ConfirmAll();
        world.RunUntil(() => world.Panels.PendingConfirmCount == 1, "the second retry panel");
        // A confirm grants the full count again, so 3 + 3 = 6 requests have arrived before the
        // second panel.
        Assert.Equal(6, server.HitCount(list));
        Assert.Equal(2, world.Panels.Shown.Count);

        // Set without a status, the route serves its content again. The next confirm needs just
        // one request, the seventh, and the task ends.
        server.SetRoute(list);
        world.Panels.ConfirmAll();
        world.RunUntil(() => !routine.IsRunning, "the task to end");
        Assert.Equal(7, server.HitCount(list));
        Assert.Equal(WebRequestResult.Success, task.www!.Result);
        Assert.Equal(server.ContentFor(list), task.www.Bytes);
        // Digits alone make up the query: the time stamp is added to each request, retries
        // included.
        Assert.All(server.Hits(), h => Assert.Matches("^[0-9]+$", h.Query));
    }

    [Fact]
    public void AWWWTaskTimeOutFailsTheAttemptAndGoesToTheRetryPanel()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        UsePlatformHint();
        // The answer would take 60 s against a time-out of 1 s, so both tries end by time-out and
        // not by a server status.
        server.SetRoute("/slow.txt", delayMs: 60_000);
        using var task = new WWWTask(server.Url("/slow.txt"), 2, true, 1);
        Run(task.Execute());
        world.RunUntil(() => world.Panels.PendingConfirmCount == 1, "the retry panel after two time-outs");
        Assert.Equal(2, server.HitCount("/slow.txt"));
        Assert.Equal("下载slow.txt失败，请重试", world.Panels.Shown.Single());
    }

    /// <summary>
    /// A count of 0 still makes one attempt, the same as 1; from 2 on the count is the number of
    /// attempts.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void WithoutRetryTheTaskEndsWithTheLastFailedRequest(int tryCount, int attempts)
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/gone", status: 404);
        // This address already has a query, so the stamp must be joined with "&", which the
        // pattern below checks.
        using var www = new WWWTask(server.Url("/gone") + "?v=2", tryCount, false, 5);
        RoutineHandle first = Run(www.Execute());
        world.RunUntil(() => !first.IsRunning, "the WWW task");
        Assert.Equal(attempts, server.HitCount("/gone"));
        Assert.Equal(WebRequestResult.ProtocolError, www.www!.Result);
        Assert.All(server.Hits(), h => Assert.Matches("^v=2&[0-9]+$", h.Query));

        using var web = new WebRequestTask(server.Url("/gone"), tryCount, false);
        RoutineHandle second = Run(web.Execute());
        world.RunUntil(() => !second.IsRunning, "the web request task");
        // The second task uses the same route and the hits add up: with a count of 2 that is 2 + 2
        // = 4.
        Assert.Equal(2 * attempts, server.HitCount("/gone"));
        Assert.NotNull(web.webRequest);
        Assert.False(string.IsNullOrEmpty(web.error));
        Assert.Empty(world.Panels.Shown);
    }

    [Fact]
    public void AWebRequestTaskAsksWithTheHintTextAndSucceedsAfterConfirming()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        // This hint file maps the id straight to its text, with no language level. It is loaded
        // through LangManager before the task starts, and the count of 1 confirms that the entry
        // arrived.
        ShellServices.Local.HintFiles["main"] = "{\"133\":\"文件{0}下载失败\"}";
        ResourceDefine.Init();
        _ = LangManager.Instance.LoadAllHint();
        Assert.Equal(1, LangManager.Instance.Count);
        server.SetRoute("/files/a.txt", status: 500);
        using var task = new WebRequestTask(server.Url("/files/a.txt"), 2, true);
        RoutineHandle routine = Run(task.Execute());

        world.RunUntil(() => world.Panels.PendingConfirmCount == 1, "the retry panel");
        Assert.Equal(2, server.HitCount("/files/a.txt"));
        Assert.Equal("文件a.txt下载失败", world.Panels.Shown.Single());
        server.SetRoute("/files/a.txt", body: "abc");
        world.Panels.ConfirmAll();
        world.RunUntil(() => !routine.IsRunning, "the task");
        Assert.Equal("abc", task.text);
        Assert.Equal("abc"u8.ToArray(), task.bytes);
        // The error of the two failed tries must not outlive the later success.
        Assert.Null(task.error);
    }

    [Fact]
    public void CancellingARunningWWWTaskReleasesTheRequestAndEndsWithoutPanel()
    {
        using var world = new AppWorld();
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/slow", delayMs: 60_000);
        using var task = new WWWTask(server.Url("/slow"), 3, true, 30);
        RoutineHandle routine = Run(task.Execute());
        // Waits without stepping frames, so the request is already sent by Run, and the cancel
        // meets it while the server still holds back its answer.
        Assert.True(SpinWait.SpinUntil(() => server.HitCount("/slow") == 1, TimeSpan.FromSeconds(10)));

        task.Cancell();
        Assert.True(task.isCancelled);
        world.Host.RunFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Null(task.www);
        // Two of the three tries were left; cancelling uses up none of them and asks nothing,
        // although retry is on.
        Assert.Equal(1, server.HitCount("/slow"));
        Assert.Empty(world.Panels.Shown);
    }

    [Fact]
    public void AWWWTaskWithARelativeUrlFailsWithoutNetworkAccess()
    {
        using var world = new AppWorld();
        using var task = new WWWTask("serverlist.txt", 2, false, 5);
        RoutineHandle routine = Run(task.Execute());
        world.Host.Step();
        Assert.False(routine.IsRunning);
        // No request object is left after the failure, unlike the 404 case, where the last failed
        // one is kept for the caller.
        Assert.Null(task.www);
    }

    [Fact]
    public void TheTimeStampIsTheUnixSecondRoundedHalfToEven()
    {
        using var world = new AppWorld();
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        AppSeams.UtcNow = () => epoch.AddSeconds(12.5);
        // 12.5 goes to 12 and 13.5 to 14, the even neighbour each time; rounding halves up would
        // give 13 in the first case. The stamp follows "?" on a plain address and "&" where a
        // query exists.
        Assert.Equal("http://h/f?12", AppSeams.GetUrlWithTimestamp("http://h/f"));
        AppSeams.UtcNow = () => epoch.AddSeconds(13.5);
        Assert.Equal("http://h/f?a=1&14", AppSeams.GetUrlWithTimestamp("http://h/f?a=1"));
    }
}
