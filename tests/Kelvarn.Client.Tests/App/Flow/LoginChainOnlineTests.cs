/*
 * Runs the login, scene change and reconnect chains against local servers and checks what the
 * player, the scripts and the log would see. OnlineWorld opens the servers and notes bus events as
 * text; Start raises the event that begins a chain, and Run steps frames until a condition holds.
 * A normal entry runs LoginGame until the role login is asked for, then EnterGame until the first
 * playable frame. Failures come from server faults or from replaced loaders and hubs, and
 * time-outs from clocks that the tests move by hand.
 */
using Kelvarn.Client.Tests.Core;
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class LoginChainOnlineTests
{
    /// <summary>The registry up to the update stage, connected to the local login and logic servers.</summary>
    private sealed class OnlineWorld : IDisposable
    {
        public readonly AppFixture Fx = new();
        public readonly LocalServers Servers;
        public readonly List<string> Events = new();

        public readonly CentralServer? Central;

        public OnlineWorld(bool central = false)
        {
            // Eight hex digits of a new GUID make the user name differ from world to world.
            Servers = OnlineShell.Open(Fx, new ConnectParams { user = "chain" + Guid.NewGuid().ToString("N")[..8], rolename = "hero", prof = 2 }, central, out Central);
            var bus = EventDispatcher.Instance;
            bus.Register(KvEventType.OnLoginRole, (ParamsDelegate)(_ => Events.Add("OnLoginRole")));
            bus.Register(KvEventType.OnConnectInfo, (OneDelegate<long>)(v => Events.Add("OnConnectInfo:" + v)));
            // Events are kept as plain text, so a test can look for an exact one, such as
            // "OnChangeSceneEnd:1001:True".
            bus.Register(KvEventType.OnChangeSceneEnd, (TwoDelegate<long, bool>)((id, ok) => Events.Add("OnChangeSceneEnd:" + id + ":" + ok)));
        }

        public FlowManager Flow => GlobalContext.flowManager!;

        /// <summary>
        /// Returns whether the condition came true within the given frames. With a condition that
        /// is always false it simply lets that many frames pass, which the tests use to show that
        /// nothing happens.
        /// </summary>
        public bool Run(Func<bool> condition, int frames = 1500) => Fx.Host.RunUntilWithWorkers(condition, frames, 2, 0.02f);

        /// <summary>Login, role, first scene change: the first playable frame.</summary>
        public void EnterTheGame()
        {
            Start(NodeDefine.LoginGame);
            Assert.True(Run(() => Events.Contains("OnLoginRole")), "no role login asked for");
            Start(NodeDefine.EnterGame);
            // A completed load alone is not enough, because the change timer may still be set at
            // that moment. Waiting for both leaves no running change behind for the test that
            // follows.
            Assert.True(Run(() => AppMgr.Instance.isLoadComplete && Flow.timerId == 0), "no playable frame");
        }

        public void Start(string chain) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { chain });

        /// <summary>
        /// A node that cannot be found counts as not finished, so this can be asked before the
        /// chain has reached it.
        /// </summary>
        public bool Finished(string node) => ChainNodeManager.Instance.FindNode(node)?.isDone == true;

        public void Dispose() => OnlineShell.Close(Fx, Servers, Central);
    }

    /// <summary>Calls <paramref name="action"/> whenever a relogin starts the chain "LoginOutGame".</summary>
    private static void OnRelogin(Action action) =>
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args =>
        {
            if ((string)args[0] == NodeDefine.LoginOutGame)
            {
                action();
            }
        }));

    [Fact]
    public void LoginGameThenEnterGameReachThePlayableFrameWithTheSceneDialogue()
    {
        using var world = new OnlineWorld();
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")), "no role login asked for: " + string.Join(" | ", world.Fx.Log.TakeLast(8)));

        world.Start(NodeDefine.EnterGame);
        Assert.True(world.Run(() => AppMgr.Instance.isLoadComplete), "no playable frame: " + string.Join(" | ", world.Servers.Logic.Log.Lines.TakeLast(6)));
        Assert.False(world.Flow.isRunning);
        Assert.True(world.Run(() => world.Flow.timerId == 0), "the change timer stays");

        Assert.True(world.Run(() => world.Servers.Logic.Log.Contains("] request enterComplete ")), "no enterComplete");
        var lines = world.Servers.Logic.Log.Lines;
        // Gives the position of the first matching log line, or -1 if there is none.
        int At(string request) => lines.ToList().FindIndex(l => l.Contains("] request " + request + " ", StringComparison.Ordinal));
        // Without this check a missing loginPlayer would give -1 and still pass as earlier than
        // tryScene. With it, the chain of comparisons also proves that the later requests were
        // sent.
        Assert.True(At("loginPlayer") >= 0);
        Assert.True(At("loginPlayer") < At("tryScene"));
        Assert.True(At("tryScene") < At("getPlayerInfo"));
        Assert.True(At("getPlayerInfo") < At("enterComplete"));
        Assert.Contains("OnChangeSceneEnd:1001:True", world.Events);
        var info = LoginManager.Instance.playerInfo;
        Assert.Equal(1001, info.mapId);
        Assert.Equal(2.5f, info.mapX, 3);
        Assert.Equal(3.5f, info.mapZ, 3);
        Assert.Equal(GlobalContext.ContextType.Game, GlobalContext.currContextType);
        Assert.Equal(5, world.Flow.flowObjs.Count);

        // A second change needs no player data.
        var before = lines.Count(l => l.Contains("] request getPlayerInfo ", StringComparison.Ordinal));
        // The flag is still true from the first change, so it is cleared by hand before the second
        // begins.
        AppMgr.Instance.isLoadComplete = false;
        world.Flow.ChangeScene(0, Vector3.Zero, 0, 0, 0);
        Assert.True(world.Run(() => world.Flow.timerId == 0 && !world.Flow.isRunning));
        Assert.Equal(before, world.Servers.Logic.Log.Lines.Count(l => l.Contains("] request getPlayerInfo ", StringComparison.Ordinal)));
        // The second tryScene shows that a change really took place, so the unchanged
        // getPlayerInfo count is not due to an idle flow.
        Assert.True(world.Servers.Logic.Log.Lines.Count(l => l.Contains("] request tryScene ", StringComparison.Ordinal)) >= 2);
    }

    [Fact]
    public void AFinishedChangeTakesItsTimerOffTheTimerManager()
    {
        using var world = new OnlineWorld();
        world.EnterTheGame();
        var timers = TimerManager.Instance;
        // The first change has already cleared its timer here, so the baseline does not include
        // it.
        var before = timers.count;
        AppMgr.Instance.isLoadComplete = false;

        world.Flow.ChangeScene(0, Vector3.Zero, 0, 0, 0);
        Assert.NotEqual(0u, world.Flow.timerId);
        // The timer is added within the call itself, before any frame runs.
        Assert.Equal(before + 1, timers.count);
        Assert.True(world.Run(() => world.Flow.timerId == 0 && !world.Flow.isRunning), "the second change never ended");

        // A timer left behind would fire every 10 ms for the rest of the run and drive the next change twice.
        Assert.Equal(before, timers.count);
    }

    [Fact]
    public void ASceneRequestWithoutAReplyFailsAfterThirtySecondsWithCodeMinusTwo()
    {
        using var world = new OnlineWorld();
        var clock = new ManualClock();
        // The time limit is measured on this clock. Frames do not move it, so only the two Advance
        // calls bring the limit closer.
        FlowManager.changeClock = clock;
        var codes = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnErrorCode, (OneDelegate<long>)codes.Add);
        world.Servers.Logic.SilentRequests = ["tryScene"];
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")));
        world.Start(NodeDefine.EnterGame);
        // The request must have reached the server before the clock moves, or the wait being
        // tested would not have begun.
        Assert.True(world.Run(() => world.Servers.Logic.Count("tryScene") == 1), "no tryScene sent");

        // One unit short of the limit, twenty frames bring no error. The single unit added
        // afterwards reaches the limit exactly, and that is enough to fail the change.
        clock.Advance(ChangeController.OVER_TIME - 1);
        world.Run(() => false, 20);
        Assert.Empty(codes);
        Assert.True(world.Flow.isRunning);

        clock.Advance(1);
        Assert.True(world.Run(() => codes.Count > 0, 50), "an unanswered tryScene held the change");
        Assert.Equal(new long[] { ChangeController.ERROR_REPLY_TIMEOUT }, codes);
        Assert.Contains("Error: change scene failure: -2", world.Fx.Log);
        Assert.False(world.Flow.isRunning);
        Assert.Equal(0u, world.Flow.timerId);
    }

    [Fact]
    public void ThePlayableFrameIsTheCompletedChangeNotTheFrameTheHeroShows()
    {
        using var world = new OnlineWorld();
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")));
        world.Start(NodeDefine.EnterGame);

        var heroFramesBefore = 0;
        // The condition runs once for each frame checked, so it also serves as a counter. The
        // assertions inside it look at the first playable frame itself and not at a later one,
        // where the state could have changed.
        Assert.True(world.Run(() =>
        {
            if (!PlayableState.IsPlayable())
            {
                heroFramesBefore += world.Flow.isHeroShow ? 1 : 0;
                return false;
            }

            Assert.False(world.Flow.isRunning);
            Assert.True(AppMgr.Instance.isLoadComplete);
            Assert.False(LoadingCanvas.IsShowing);
            return true;
        }), "never playable");

        // The hero is placed several frames before the after-change hooks complete the change.
        Assert.True(heroFramesBefore >= 2, "the hero showed " + heroFramesBefore + " frames before the playable frame");

        // A link lost in the game leaves the hero shown but the game not playable.
        AppMgr.Instance.OnNetworkError(true);
        Assert.True(world.Flow.isHeroShow);
        Assert.False(PlayableState.IsPlayable());
    }

    [Fact]
    public void AFailedTrySceneReportsItsCodeOnceAfterTheResetAndNeverLoadsAScene()
    {
        using var world = new OnlineWorld();
        world.Servers.Logic.TrySceneRetCode = 12;
        var starts = 0;
        // Each report keeps the flow's state at the moment of the event. Reading the state after
        // the run could not show whether the reset came before the report.
        var reports = new List<(long Code, bool Running, uint Timer)>();
        var bus = EventDispatcher.Instance;
        bus.Register(KvEventType.OnChangeSceneStart, (OneDelegate<long>)(_ => starts++));
        bus.Register(KvEventType.OnErrorCode, (OneDelegate<long>)(code => reports.Add((code, world.Flow.isRunning, world.Flow.timerId))));
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")), "no role login asked for");

        world.Start(NodeDefine.EnterGame);

        static bool Failure(string line) => line == "Error: change scene failure: 12";
        Assert.True(world.Run(() => world.Fx.Log.Any(Failure)), "the failed change was not reported");
        // Twenty more frames give a repeated report time to appear before the single log line is
        // checked.
        world.Run(() => false, 20);
        Assert.Single(world.Fx.Log, Failure);
        Assert.Contains("Warning: change scene error:12", world.Fx.Log);
        Assert.Contains("OnChangeSceneEnd:0:False", world.Events);
        // No start event was raised, so the refusal ended the change before the loading phase.
        Assert.Equal(0, starts);
        Assert.False(world.Flow.isRunning);
        Assert.Equal(0u, world.Flow.timerId);

        // The flow's own report comes once the change is reset (the protocol layer reports the reply as it arrives).
        Assert.Single(reports, r => r is (12, false, 0u));
    }

    [Fact]
    public void ARefusedTokenTellsTheScriptsAndResetsLoginGame()
    {
        using var world = new OnlineWorld();
        world.Servers.Login.Fault = LoginFault.SubidError;
        world.Start(NodeDefine.LoginGame);

        Assert.True(world.Run(() => world.Events.Any(e => e.StartsWith("OnConnectInfo:", StringComparison.Ordinal))), "no connect info");
        Assert.Contains("OnConnectInfo:-456", world.Events);
        Assert.Equal(0, LoginManager.Instance.subid);
        // The chain is neither active nor done, which tells a reset from a completion.
        Assert.DoesNotContain(ChainNodeManager.Instance.activeNodes, n => n.name == NodeDefine.LoginGame);
        Assert.False(world.Finished(NodeDefine.LoginGame));
    }

    [Fact]
    public void ALogicLinkThatNeverComesUpFailsAtTheSecondRepetitionOnTheClock()
    {
        using var world = new OnlineWorld();
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The step measures its waiting time on this clock, so the test decides when a repetition
        // is due.
        ConnectHelper.Now = () => now;
        var relogins = 0;
        OnRelogin(() => relogins++);
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Finished(NodeDefine.ConnectLoginServer)), "login server step did not pass");
        // The server goes away after the login step has passed, and the port is changed too, so
        // the logic step finds nothing to connect to.
        world.Servers.Logic.Dispose();
        ConnectHelper.connectParams.logicServerPort = 9;

        Assert.True(world.Run(() => ChainNodeManager.Instance.FindNode(NodeDefine.CennectLogicServer) is not null, 50));
        var node = (CennectLogicServerNode)ChainNodeManager.Instance.FindNode(NodeDefine.CennectLogicServer)!;
        // Frames alone must not count as waiting. The clock then goes 5 s further for the first
        // repetition, which only raises tryCount, and another 5 s for the second, which asks for
        // the relogin.
        world.Run(() => false, 10);
        Assert.Equal(0, relogins);
        now = now.AddSeconds(5);
        world.Run(() => node.tryCount == 1, 200);
        Assert.Equal(1, node.tryCount);
        Assert.Equal(0, relogins);
        now = now.AddSeconds(5);
        Assert.True(world.Run(() => relogins == 1, 200), "no relogin at the second repetition");
    }

    [Fact]
    public void ALogicServerGoneForGoodIsLoggedEachTimeAndAsksToRetryOrQuit()
    {
        using var world = new OnlineWorld();
        var popups = new PopupScene();
        var relogins = 0;
        OnRelogin(() => relogins++);
        ConnectHelper.connectParams.logicServerPort = 9;
        // The count of failures in a row is static and outlives a node, so it has to start from
        // zero here.
        CennectLogicServerFailedNode.ResetFailures();
        for (var i = 1; i <= CennectLogicServerFailedNode.FAILURES_BEFORE_ASKING; i++)
        {
            // Checked before each failure, so the panel can only come from the last one.
            Assert.Equal(0, popups.LoadingPopup!.Transform.ChildCount);
            new CennectLogicServerFailedNode().Excute();
            world.Run(() => false, 3);
        }

        // Each failure but the last relogs in by itself. The last one shows the panel instead and
        // leaves the choice to the player.
        Assert.Equal(CennectLogicServerFailedNode.FAILURES_BEFORE_ASKING - 1, relogins);
        Assert.Equal(CennectLogicServerFailedNode.FAILURES_BEFORE_ASKING, world.Fx.Log.Count(l => l.Contains("connect logic server failed: 127.0.0.1:9 (", StringComparison.Ordinal)));
        var panel = popups.LoadingPopup!.Transform.GetChild(0);
        Assert.Contains("127.0.0.1:9", panel.Find("msgText")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        Assert.True(panel.Find("btnPanel/cancelBtn")!.GameObject.ActiveSelf);
        // No region set: the default language's captions.
        Assert.Equal(("Retry", "Quit"), (panel.Find("btnPanel/sureBtn/Text")!.GetComponent<Text>()!.Content, panel.Find("btnPanel/cancelBtn/Text")!.GetComponent<Text>()!.Content));

        world.Fx.Host.Device.Click(PopupScene.CentreOf(panel.Find("btnPanel/sureBtn")!));
        // The click adds the one relogin that the panel held back, which brings the total up to
        // the number of failures. Retrying also clears the count, so the next failure does not ask
        // at once.
        Assert.True(world.Run(() => relogins == CennectLogicServerFailedNode.FAILURES_BEFORE_ASKING, 20), "the retry did not relog in");
        Assert.Equal(0, CennectLogicServerFailedNode.failuresInRow);
    }

    [Theory]
    [InlineData(ConnectFault.Refuse)]
    [InlineData(ConnectFault.Close)]
    public void ALogicServerThatTakesNoConnectionShowsItsPanelWithinFifteenSeconds(ConnectFault fault)
    {
        using var world = new OnlineWorld();
        var popups = new PopupScene();
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        ConnectHelper.Now = () => now;
        world.Servers.Logic.ConnectFault = fault;
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Finished(NodeDefine.ConnectLoginServer)), "login server step did not pass");

        // Seconds are counted on the replaced clock. Each turn first gives the chain up to 30
        // frames to show the panel and moves the clock by one second only if none has appeared.
        var waited = 0;
        while (popups.LoadingPopup!.Transform.ChildCount == 0 && waited < 15)
        {
            world.Run(() => popups.LoadingPopup!.Transform.ChildCount > 0, 30);
            if (popups.LoadingPopup!.Transform.ChildCount == 0)
            {
                now = now.AddSeconds(1);
                waited++;
            }
        }

        Assert.True(popups.LoadingPopup!.Transform.ChildCount == 1, "no panel within 15 s: " + string.Join(" | ", world.Fx.Log.TakeLast(8)));
        var address = "127.0.0.1:" + world.Servers.Logic.Port;
        Assert.Contains(address, popups.LoadingPopup!.Transform.GetChild(0).Find("msgText")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        // One failed step is logged once, however many connection attempts it made.
        Assert.Single(world.Fx.Log, l => l.Contains("connect logic server failed: " + address, StringComparison.Ordinal));
    }

    [Fact]
    public void ALogicLinkThatIsUpButSilentFailsAtTheStepTimeOut()
    {
        using var world = new OnlineWorld();
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        ConnectHelper.Now = () => now;
        var relogins = 0;
        OnRelogin(() => relogins++);
        world.Servers.Logic.Faults = LogicFault.SilentReplies;
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Finished(NodeDefine.ConnectLoginServer)));
        // The fault is reached only when the link is up and the roles have not arrived. Moving the
        // clock earlier could test the connecting phase instead.
        Assert.True(world.Run(() => NetworkManager.Instance.IsConnected() && !LoginManager.Instance.isRolesFetched, 300));
        // Stops one step of 5 s before the limit. If connectSeconds were 30, this would make 30 /
        // 5 - 1 = 5 steps, or 25 s, and the step after the loop would reach 30.
        for (var i = 0; i < ChainTimeouts.connectSeconds / 5 - 1; i++)
        {
            now = now.AddSeconds(5);
            world.Run(() => false, 3);
            Assert.Equal(0, relogins);
        }

        now = now.AddSeconds(5);
        Assert.True(world.Run(() => relogins == 1, 200), "a silent logic server never failed the step");
    }

    /// <summary>A resource loader whose scenes never arrive.</summary>
    private sealed class LostSceneLoader : ISceneLoader
    {
        public int Loads;

        public bool LoadSceneAsync(string assetPath, LoadSceneMode mode)
        {
            Loads++;
            // The answer claims that the load has started, but no scene follows, so the change can
            // end only by its time-out.
            return true;
        }

        public bool ReleaseScene(string sceneName) => false;
    }

    /// <summary>A resource loader that knows no scene at all.</summary>
    private sealed class RefusingSceneLoader : ISceneLoader
    {
        public int Loads;

        public bool LoadSceneAsync(string assetPath, LoadSceneMode mode)
        {
            Loads++;
            // False tells the caller at once that there is nothing to wait for, unlike a load that
            // starts and never ends.
            return false;
        }

        public bool ReleaseScene(string sceneName) => false;
    }

    [Fact]
    public void ASceneThatCannotLoadFailsTheChangeAtOnceWithItsCodeAndAPanel()
    {
        using var world = new OnlineWorld();
        // Provides the roots under which panels appear. The wait below adds up the children of
        // both, since the panel may be shown under either and the second root may be absent.
        var popups = new PopupScene();
        var loader = new RefusingSceneLoader();
        FlowManager.sceneLoader = loader;
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        ConnectHelper.Now = () => now;
        var codes = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnErrorCode, (OneDelegate<long>)codes.Add);
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")));
        world.Start(NodeDefine.EnterGame);

        // No time passes on the chain's clock: the failure does not wait for the load time-out.
        Assert.True(world.Run(() => codes.Count > 0 && popups.LoadingPopup!.Transform.ChildCount + (popups.UiPopup?.Transform.ChildCount ?? 0) > 0, 300),
            "no panel: " + string.Join(" | ", world.Fx.Log.TakeLast(8)));
        // A refused load is not tried again.
        Assert.Equal(1, loader.Loads);
        Assert.Equal(new long[] { MessageCode.COMMON_SCENE_NOT_EXISTED }, codes);
        Assert.Single(world.Fx.Log, l => l.Contains("change scene failure: " + MessageCode.COMMON_SCENE_NOT_EXISTED, StringComparison.Ordinal));
        Assert.True(world.Run(() => world.Flow.timerId == 0 && !world.Flow.isRunning, 5), "the change still runs");
    }

    [Fact]
    public void ASceneThatNeverLoadsEndsTheChangeInARelogin()
    {
        using var world = new OnlineWorld();
        var loader = new LostSceneLoader();
        FlowManager.sceneLoader = loader;
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        ConnectHelper.Now = () => now;
        var relogins = 0;
        OnRelogin(() => relogins++);
        world.Start(NodeDefine.LoginGame);
        Assert.True(world.Run(() => world.Events.Contains("OnLoginRole")));
        world.Start(NodeDefine.EnterGame);
        Assert.True(world.Run(() => loader.Loads == 1), "the scene load never started");
        // The clock stands still during these frames, so a scene that is merely slow in frames
        // does not cause a relogin.
        world.Run(() => false, 20);
        Assert.Equal(0, relogins);

        // One second beyond the load limit, counted from a clock that has not moved since the
        // start.
        now = now.AddSeconds(ChainTimeouts.loadSeconds + 1);
        Assert.True(world.Run(() => relogins == 1, 100), "a scene that never loads held the change");
        Assert.Contains(world.Fx.Log, l => l.Contains("not loaded within", StringComparison.Ordinal));
    }

    /// <summary>The scene hub, counting heroes.</summary>
    private sealed class CountingHub : ForwardingSceneHub
    {
        public int Heroes;

        public override void CreateHero()
        {
            // The base call still creates the hero, so the flow goes on as usual while the test
            // counts.
            Heroes++;
            base.CreateHero();
        }
    }

    [Fact]
    public void AReconnectOntoTheSameMapRecreatesTheHeroWithoutASceneLoad()
    {
        var hub = new CountingHub();
        using var world = new OnlineWorld(central: true);
        // Set before the game is entered, so the first hero is counted too and a re-entry brings
        // the count to 2.
        FlowManager.sceneHub = hub;
        world.EnterTheGame();
        Assert.Equal(1, hub.Heroes);
        var loads = 0;
        // Subscribed only after the first entry, so each load counted belongs to a reconnect,
        // where none is expected.
        SceneLoader.SceneLoaded += (_, _) => loads++;
        var circles = new List<bool>();

        // The link is lost in the game: the scripts hear of it and ask for the reconnect.
        AppMgr.Instance.OnNetworkError(true);
        Assert.False(AppMgr.Instance.isLoadComplete);
        EventDispatcher.Instance.Register(KvEventType.OnShowOrHideWaitCircle, (ParamsDelegate)(args => circles.Add((bool)args[0])));
        AppMgr.Instance.Reconnect();

        // The check for two entries matters because the last value of an empty list is also false.
        // Without it the condition could pass before the circle was ever shown.
        Assert.True(world.Run(() => hub.Heroes == 2 && circles.LastOrDefault() == false && circles.Count >= 2),
            "no re-entry: " + string.Join("\n", world.Fx.Log.TakeLast(60)));
        Assert.Equal(0, loads);
        Assert.Equal([true, false], circles);
        Assert.True(AppMgr.Instance.isLoadComplete);
        // A finished reconnect may already have left the active nodes, so either sign of
        // completion is accepted.
        Assert.True(world.Finished(NodeDefine.ReEnterGame) || !ChainNodeManager.Instance.activeNodes.Any(n => n.name == NodeDefine.ReConnect));

        // A finished reconnect can run again at once, from its first step.
        Assert.True(world.Run(() => !ChainNodeManager.Instance.activeNodes.Any(n => n.name == NodeDefine.ReConnect), 50));
        AppMgr.Instance.OnNetworkError(true);
        // Marks where the second reconnect's events begin, so its own show and hide can be
        // compared apart from the first pair.
        var before = circles.Count;
        AppMgr.Instance.Reconnect();
        Assert.True(world.Run(() => hub.Heroes == 3 && circles.Count >= before + 2 && circles[^1] == false),
            "no second re-entry: " + string.Join("\n", world.Fx.Log.TakeLast(40)));
        Assert.Equal([true, false], circles.Skip(before));
        Assert.Equal(0, loads);
    }

    [Fact]
    public void RestartingTheLogicServerInTheGameReconnectsBackToAPlayableFrame()
    {
        var hub = new CountingHub();
        using var world = new OnlineWorld(central: true);
        FlowManager.sceneHub = hub;
        world.EnterTheGame();
        Assert.True(world.Run(PlayableState.IsPlayable, 100));
        // What the scripts answer to a network error in the game: a reconnect.
        EventDispatcher.Instance.Register(KvEventType.OnNetError, (OneDelegate<long>)(_ => AppMgr.Instance.Reconnect()));
        // Read before the server is disposed, so its successor can listen on the port the client
        // already knows.
        var port = world.Servers.Logic.Port;

        world.Servers.Logic.Dispose();
        // The new server shares the session store with the old one, so the login made before the
        // restart can still be recognised.
        using var restarted = new LogicServer(world.Servers.Sessions, LocalServers.SchemaText(TestContent.ProtoFolder), port) { ReplyDelayMs = 0 };

        // Playable alone could still be true from before the link was lost. The second hero shows
        // that the re-entry has happened.
        Assert.True(world.Run(() => hub.Heroes == 2 && PlayableState.IsPlayable(), 2000),
            "not playable again: " + string.Join(" | ", world.Fx.Log.TakeLast(8)));
        Assert.True(restarted.Log.Contains("] request loginPlayer "));
        Assert.True(restarted.Log.Contains("] request tryScene "));
    }

    [Fact]
    public void AReconnectStalledAtTheVersionFileForMoreThanFiveSecondsRelogsIn()
    {
        using var world = new OnlineWorld(central: true);
        world.EnterTheGame();
        // The reply is held back far longer than the test runs, so the reconnect stays at this
        // step.
        world.Central!.Route(CentralServer.VersionPath("publish")).Delay = TimeSpan.FromSeconds(30);
        AppMgr.Instance.OnNetworkError(true);
        var relogins = 0;
        OnRelogin(() => relogins++);

        AppMgr.Instance.Reconnect();

        // 45 frames of 0.1 s make 4.5 s, still under the limit, so no relogin may come yet. The
        // next 20 frames reach 6.5 s and so pass the 5 s mark.
        Assert.False(world.Fx.Host.RunUntilWithWorkers(() => relogins > 0, 45, 1, 0.1f));
        Assert.True(world.Fx.Host.RunUntilWithWorkers(() => relogins > 0, 20, 1, 0.1f), "no relogin after 5 s at the version file");
        Assert.Equal(1, relogins);
    }
}
