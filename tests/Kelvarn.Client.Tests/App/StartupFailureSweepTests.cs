using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// Fails each request the start-up chain makes, one per run: every failure must end in a panel the player can
/// answer, or be covered by the chain (it goes on to the scripts' start); none may leave the start-up waiting
/// without a word.
/// </summary>
[Collection("Engine")]
public sealed class StartupFailureSweepTests
{
    private static string[] Active() => ChainNodeManager.Instance.activeNodes.Select(n => n.name).ToArray();

    private static void Boot(AppFixture fx, CentralServer server)
    {
        AppFixture.WritePlatform(server.BaseUrl);
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        ChainNodeManager.Instance.Run();
    }

    // The chain reached the scripts' start with the server list in: nothing failed that it needed.
    private static bool Through() => Active().LastOrDefault() == NodeDefine.InitLua && ShellServices.App.mIsGetServerListSuccess;

    private static List<string> GoodRunPaths()
    {
        using var fx = new AppFixture();
        using var scripts = new BareScripts();
        using var server = new CentralServer(Path.Combine(AppFixture.ContentRoot, "central"));
        Boot(fx, server);
        Assert.True(fx.Host.RunUntilWithWorkers(Through, 1000), "the good run did not reach the scripts' start");
        return server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).Distinct().ToList();
    }

    [Fact]
    public void EveryStartupRequestThatFailsEndsInAPanelOrIsCoveredByTheChain()
    {
        var paths = GoodRunPaths();
        Assert.Contains(CentralServer.VersionPath("publish"), paths);
        Assert.Contains(CentralServer.ServerListPath("publish"), paths);
        var silent = new List<string>();
        foreach (var path in paths)
        {
            using var fx = new AppFixture();
            using var scripts = new BareScripts();
            using var server = new CentralServer(Path.Combine(AppFixture.ContentRoot, "central"));
            server.Route(path).Status = 500;
            Boot(fx, server);
            var answered = fx.Host.RunUntilWithWorkers(() => fx.Panels.Shown.Count > 0 || Through(), 1500, 5);
            if (!answered)
            {
                silent.Add(path + " (waiting in " + string.Join("/", Active()) + ", window: '" + GlobalContext.progressInfo.error + "')");
            }
        }
        Assert.True(silent.Count == 0, "failed without a panel:\n" + string.Join("\n", silent));
    }
}
