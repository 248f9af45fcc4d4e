/*
 * Runs the start-up chain from the cold registry to the script start against a local central
 * server, once cleanly and then with a cached list, failing routes, an empty field and a slow
 * answer. Boot writes the platform file, starts the registry and sets the chain going; each test
 * prepares its routes and cached files before that call, then runs frames until the chain reaches
 * the state it wants. Results are read from the server's request log, the active nodes, the
 * recorded panels and the files on disk.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class StartupChainTests
{
    private static CentralServer NewServer() => new(Path.Combine(AppFixture.ContentRoot, "central"));

    /// <summary>Cold start: registry, platform configuration read, then the chain "InitLoad".</summary>
    private static void Boot(AppFixture fx, CentralServer server)
    {
        // The server's address is known only once it is created, and the Start stage sets off the
        // read of this file, so it is written before Init.
        AppFixture.WritePlatform(server.BaseUrl);
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        ChainNodeManager.Instance.Run();
    }

    /// <summary>
    /// The nodes are listed from the outermost to the innermost, so the last name is the step the
    /// chain is waiting in.
    /// </summary>
    private static string[] Active() => ChainNodeManager.Instance.activeNodes.Select(n => n.name).ToArray();

    [Fact]
    public void ChainRunsToTheLuaStartAndStoresTheServerList()
    {
        using var fx = new AppFixture();
        using var server = NewServer();
        Boot(fx, server);
        // The script step, the server list and the POST finish independently of each other, so the
        // wait names all three.
        Assert.True(fx.Host.RunUntilWithWorkers(
            () => Active().LastOrDefault() == NodeDefine.InitLua && ShellServices.App.mIsGetServerListSuccess
                  && server.Requests.Any(r => r.Method == "POST"), 1000));
        fx.Host.RunFrames(2);

        Assert.Equal([NodeDefine.InitLoad, NodeDefine.VersionUpdate, NodeDefine.InitLua], Active());
        var version = Assert.Single(server.Requests, r => r.Path == "/static/md5/publish.json");
        var list = Assert.Single(server.Requests, r => r.Path == "/static/server/publish.json");
        // Both requests carry a query made only of digits.
        Assert.Matches("^[0-9]+$", version.Query);
        Assert.Matches("^[0-9]+$", list.Query);
        var post = Assert.Single(server.Requests, r => r.Method == "POST");
        Assert.Equal("/track/api/convert", post.Path);
        Assert.Contains("login_type=1", post.Body);

        var stored = Path.Combine(PathHelper.ExternalDataPath, "Downloaded", "server.json");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppFixture.ContentRoot, "central", "server", "publish.json")), File.ReadAllBytes(stored));
        Assert.Equal(server.BaseUrl + "cdn/", ShellServices.App.cdnUrl);
        Assert.Equal((1, 1), (VersionMgr.Instance.GetServerAppVersion(), VersionMgr.Instance.GetServerResVersion()));
        Assert.Equal(1, AppMgrHooks.ServerAppVersion());
        Assert.True(ShellServices.Download.mIsAutoUpdate);
        // The size is held in bytes: 120 * 1048576 = 125829120.
        Assert.Equal(120L * 1048576, GlobalConstant.PATHCH_SIZE);
        Assert.Equal("正在加载资源", GlobalContext.progressInfo.tips);
        Assert.Contains("create LuaManager", RegistryTrace.Lines);
        Assert.Contains("time:loadAndRunLua", fx.Local.Reports);

        // The scripts report their start: the chain ends.
        EventDispatcher.Instance.Execute(KvEventType.OnLuaInitComplete, 0L);
        fx.Host.RunFrames(3);
        Assert.Empty(Active());
        Assert.True(ChainNodeManager.Instance.FindNode(NodeDefine.InitLoad)!.isDone);
    }

    [Fact]
    public void UnchangedServerListIsNotFetchedAgain()
    {
        using var fx = new AppFixture();
        using var server = NewServer();
        var folder = Path.Combine(PathHelper.ExternalDataPath, "Downloaded");
        Directory.CreateDirectory(folder);
        // The cached copy is byte for byte what the server offers, so the chain can take it as
        // current and skip the download.
        File.Copy(Path.Combine(AppFixture.ContentRoot, "central", "server", "publish.json"), Path.Combine(folder, "server.json"));
        Boot(fx, server);
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua && ShellServices.App.mIsGetServerListSuccess, 1000),
            string.Join(",", Active()) + "\n" + string.Join("\n", fx.Log.TakeLast(15)));
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/static/server/"));
    }

    [Fact]
    public void AFailedFetchKeepsTheCachedServerList()
    {
        using var fx = new AppFixture();
        using var server = NewServer();
        server.Route(CentralServer.ServerListPath("publish")).Status = 500;
        var cached = Path.Combine(PathHelper.ExternalDataPath, "Downloaded", "server.json");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "{\"cached\":true}");
        Boot(fx, server);
        // The failing list is requested four times in all. Waiting for the fourth request and the
        // error text makes sure that no attempt is still running when the file is checked.
        Assert.True(fx.Host.RunUntilWithWorkers(
            () => server.Requests.Count(r => r.Path == CentralServer.ServerListPath("publish")) == 4 && GlobalContext.progressInfo.error.Length > 0, 1000));
        fx.Host.RunFrames(3);
        Assert.Equal("{\"cached\":true}", File.ReadAllText(cached));
        // No temporary file may stay behind beside the cached list.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cached)!, "server.json*.tmp"));
    }

    [Fact]
    public void EmptyCdnShowsTheVersionHintAndRetriesOnConfirm()
    {
        using var fx = new AppFixture();
        using var server = NewServer();
        // The body is valid JSON with an empty cdn, so this tests the check of the content, not a
        // failed download.
        server.Route(CentralServer.VersionPath("publish")).Body = "{\"server\":\"x\",\"cdn\":\"\",\"other\":{}}"u8.ToArray();
        Boot(fx, server);
        Assert.True(fx.Host.RunUntilWithWorkers(() => fx.Panels.PendingConfirmCount > 0, 1000));
        // The hint table loads later in the chain: the record carries the platform hint of code 110.
        Assert.Equal("获取版本信息失败，请重试", GlobalContext.progressInfo.error);
        Assert.Equal(["获取版本信息失败，请重试"], fx.Panels.Shown);
        // The chain stays in this node until the player confirms.
        Assert.Equal(NodeDefine.GetServerMD5, Active().Last());

        // The override is removed before the confirm, because confirming starts the second
        // request.
        server.Route(CentralServer.VersionPath("publish")).Body = null;
        fx.Panels.ConfirmAll();
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua, 1000));
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/static/md5/publish.json"));
    }

    [Fact]
    public void ServerListErrorShowsTheDownloadErrorAndHoldsTheLuaStart()
    {
        using var fx = new AppFixture();
        using var scripts = new BareScripts();
        using var server = NewServer();
        server.Route(CentralServer.ServerListPath("publish")).Status = 500;
        Boot(fx, server);
        Assert.True(fx.Host.RunUntilWithWorkers(
            () => Active().LastOrDefault() == NodeDefine.InitLua && server.Requests.Count(r => r.Path == "/static/server/publish.json") == 4
                  && GlobalContext.progressInfo.error.Length > 0, 1000));
        // Extra frames give the chain the chance to move on, which it must not do.
        fx.Host.RunFrames(5);
        Assert.False(ShellServices.App.mIsGetServerListSuccess);
        Assert.Equal("下载文件失败: publish.json", GlobalContext.progressInfo.error);
        Assert.Contains("Error: 下载文件失败: publish.json", fx.Log);
        // The scripts report their start, but without a server list that is not enough, and
        // InitLua stays active.
        EventDispatcher.Instance.Execute(KvEventType.OnLuaInitComplete, 0L);
        fx.Host.RunFrames(3);
        Assert.Equal(NodeDefine.InitLua, Active().Last());

        // The player is asked once both attempts failed; the retry fetches the list again and the start goes on.
        Assert.Equal(["下载文件失败: publish.json"], fx.Panels.Failures);
        // The route must work again before ConfirmAll, which runs the retry at once. No popup
        // layer exists here, so RecordingPanels keeps that retry among its pending confirms.
        server.Route(CentralServer.ServerListPath("publish")).Status = 200;
        fx.Panels.ConfirmAll();
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().Length == 0, 1000), string.Join(",", Active()));
        Assert.True(ShellServices.App.mIsGetServerListSuccess);
        Assert.Equal(string.Empty, GlobalContext.progressInfo.error);
    }

    [Fact]
    public void SlowVersionFileAsksForARetryWithTheFileName()
    {
        using var fx = new AppFixture();
        using var server = NewServer();
        // The answer takes 3 s against a limit of 1 s, so each request runs out of time.
        GetServerMD5Node.TimeOutSeconds = 1;
        server.Route(CentralServer.VersionPath("publish")).Delay = TimeSpan.FromSeconds(3);
        Boot(fx, server);
        Assert.True(fx.Host.RunUntilWithWorkers(() => fx.Panels.PendingConfirmCount > 0, 2000, 5));
        Assert.Equal(["下载 publish.json 失败，请重试"], fx.Panels.Shown);
        // The file is asked for twice before the player sees the one panel.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/static/md5/publish.json"));
        Assert.Equal(NodeDefine.GetServerMD5, Active().Last());
    }
}
