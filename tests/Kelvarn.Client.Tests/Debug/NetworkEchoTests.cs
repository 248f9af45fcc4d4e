using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Debug;

/// <summary>The echo benchmark against the local logic server, through the runner, the network layer and the push intake.</summary>
[Collection("Net")]
public sealed class NetworkEchoTests
{
    private sealed class EchoWorld : IDisposable
    {
        public readonly NetWorld Net = new();
        public readonly AppLog Infos = new(LogType.Log);
        public readonly AppLog Errors = new(LogType.Error);
        public readonly SceneManager Hub;
        private readonly bool mNetwork = GlobalConstant.IS_NETWORK;
        public readonly CaseManager Cases;

        public EchoWorld()
        {
            Net.LogicServer.AddRole("tester", new LogicRole(90, "hero", 2, 1, 1001, 1, 0, 0, 0));
            Net.LoginToRoleList();
            Net.Login.EnterGame();
            Assert.True(Net.Run(() => Net.Login.isLogicLogined));
            // In the game the scene change's end starts the long poll that carries the pushes.
            Net.Proto.specialPaused = true;
            Net.Proto.specialPaused = false;
            Assert.True(Net.Run(() => Net.LogicServer.HasPendingPoll));
            GlobalContext.eventDispatcher = EventDispatcher.Instance;
            GlobalConstant.IS_NETWORK = true;
            Flow = FlowManager.Instance;
            GlobalContext.flowManager = Flow;
            Hub = SceneManager.Instance;
            Net.Host.Step();
            Hub.DoLoad();
            // The echo record names the role: the area-of-interest intake applies it once the hero stands and shows.
            TestContent.LoadSampleTables(Net.Host);
            var info = LoginManager.Instance.playerInfo;
            (info.entityId, info.playerId, info.prof) = (90, 90, 1);
            Hub.CreateHero();
            Flow.isHeroShow = true;
            Assert.True(Net.Run(() => Hub.IsEntityExist(90)), "the hero was not built");
            Cases = CaseManager.Instance;
            GlobalContext.caseManager = Cases;
        }

        public FlowManager Flow { get; }

        public List<string> Reports => Infos.Texts.Where(t => t.StartsWith("case: ", StringComparison.Ordinal)).ToList();

        public void Dispose()
        {
            Cases.Stop(true);
            GlobalContext.caseManager = null;
            Infos.Dispose();
            Errors.Dispose();
            Hub.DoClean();
            GlobalConstant.IS_NETWORK = mNetwork;
            Net.Dispose();
            GlobalContext.ResetForTests();
        }
    }

    [Fact]
    public void RunCaseTimesAllTwentyFourSchemesAndEndsWithItsCompletionLine()
    {
        using var w = new EchoWorld();
        KvLuaHelper.RunCase("TestNetworkCase", "");
        // Each echo way takes a frame or more (the intake applies arrivals on its next pass): a short rest between frames
        // keeps the whole run to seconds while the socket threads still get their turn.
        Assert.True(w.Net.Host.RunUntilWithWorkers(() => w.Cases.curCase == null, 100000, 1, 0.02f), "reports so far: " + w.Reports.Count + ", echoes of the running scheme " + ((TestNetworkCase?)w.Cases.curCase)?.current?.counts + "\n" + string.Join("\n", w.Net.LogicServer.Log.Lines.TakeLast(8)) + "\nerrors: " + string.Join("\n", w.Errors.Texts.Take(8)) + " connected " + w.Net.Network.IsConnected());

        var reports = w.Reports;
        Assert.Equal(24, reports.Count);
        Assert.Matches(@"^case: 1 \* 100 = 100\nresp: \d+\.\d\d\npush: \d+\.\d\d\naoi: \d+\.\d\d$", reports[0]);
        Assert.StartsWith("case: 2 * 100 = 200\n", reports[1]);
        Assert.StartsWith("case: 10 * 1000 = 10000\n", reports[23]);
        var completion = w.Infos.Texts.Last(t => t.StartsWith("CaseManager:  ", StringComparison.Ordinal));
        Assert.Matches(@"^CaseManager:  TestNetworkCase  is Compelte,use [0-9.]+ seconds$", completion);
        Assert.Equal(45000, w.Net.LogicServer.Count("testReq"));
    }

    [Fact]
    public void WithoutTheAreaOfInterestEchoTheFirstSchemeNeverCompletesAndStopRemovesTheHandlers()
    {
        using var w = new EchoWorld();
        w.Net.LogicServer.Faults = LogicFault.NoAoiEcho;
        w.Cases.Run("TestNetworkCase", "");
        var bench = (TestNetworkCase)w.Cases.curCase!;
        var run = bench.current!;
        Assert.True(w.Net.Run(() => w.Net.LogicServer.Count("testReq") == 100));
        w.Net.Host.RunUntilWithWorkers(() => false, 100, 2, 0.02f);
        Assert.Equal(1, bench.runCount);
        Assert.Empty(w.Reports);
        Assert.NotNull(w.Cases.curCase);

        KvLuaHelper.StopCase();
        Assert.Null(w.Cases.curCase);
        // A late echo after the stop reaches no run.
        EventDispatcher.Instance.Execute(KvEventType.OnTestRecvPush, 1, NetworkCase.GetCurTime(), run.guid);
        Assert.Empty(w.Reports);
    }
}
