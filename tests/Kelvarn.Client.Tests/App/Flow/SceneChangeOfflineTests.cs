/*
 * Runs whole scene changes on a stepped host and checks their timing, event order, loading window
 * and failure path. OfflineWorld builds the static context with the network off, registers probes
 * with the flow manager and records bus events in Trace. Tests call ChangeScene, which returns
 * while the change is still running, and then step the host until isRunning drops.
 * ChangeControllerTests sets up its own context with the network switch on, to cover a change that
 * cannot find a scene id.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class SceneChangeOfflineTests
{
    /// <summary>An offline game world: the registry's start and update stages, n probes registered with the flow manager.</summary>
    private sealed class OfflineWorld : IDisposable
    {
        public readonly AppFixture Fx = new();
        public readonly List<string> Trace = new();
        public readonly List<FlowProbe> Probes = new();
        /// <summary>
        /// Frame in which test_01 finished loading, or -1 before that; the timing test counts its
        /// frames from here.
        /// </summary>
        public long LoadedFrame = -1;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the value from before
        /// the body turns the network off.
        /// </summary>
        private readonly bool mWasNetwork = GlobalConstant.IS_NETWORK;

        public OfflineWorld(int managers)
        {
            GlobalConstant.IS_NETWORK = false;
            FlowManager.ResetSeams();
            FlowManager.sceneLoader = new EngineSceneLoader();
            GlobalContext.Init(GlobalContext.ContextType.Start);
            GlobalContext.Init(GlobalContext.ContextType.Update);
            Fx.UseSampleTables(true);
            GlobalContext.currContextType = GlobalContext.ContextType.Game;
            // The game stage builds the hub's managers; the flow tests need only those.
            GlobalContext.sceneManager!.DoLoad();
            for (var i = 0; i < managers; i++)
            {
                // Each probe gets the frame counter, so a test can tell in which frame its
                // after-change call came.
                var probe = new FlowProbe(() => Time.FrameCount, "m" + i);
                Probes.Add(probe);
                Flow.AddFlowMgr(probe);
            }

            var bus = EventDispatcher.Instance;
            // Entries with an @ suffix carry the frame in which the event arrived, which lets a
            // test check timing as well as occurrence.
            bus.Register(KvEventType.OnChangeSceneStart, (OneDelegate<long>)(_ => Trace.Add("OnChangeSceneStart")));
            bus.Register(KvEventType.OnChangeAfterEnd, (ParamsDelegate)(_ => Trace.Add("OnChangeAfterEnd@" + Time.FrameCount)));
            bus.Register(KvEventType.OnSceneLoaded, (ThreeDelegate<float, float, float>)((x, y, z) => Trace.Add("OnSceneLoaded@" + Time.FrameCount)));
            bus.Register(KvEventType.OnSceneActived, (ParamsDelegate)(args => Trace.Add("OnSceneActived:" + args[0] + ":" + args[1])));
            SceneLoader.SceneLoaded += OnLoaded;
        }

        public FlowManager Flow => GlobalContext.flowManager!;

        public SceneManager Hub => (SceneManager)FlowManager.sceneHub;

        public Kelvarn.Entity.BaseEntity? Hero => Hub.GetObjectById<Kelvarn.Entity.BaseEntity>(Hub.GetHeroID());

        private void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name == "test_01")
            {
                LoadedFrame = Time.FrameCount;
            }
        }

        public void Dispose()
        {
            // SceneLoaded is a static event; without this the handler would keep a finished world
            // alive and run during later tests.
            SceneLoader.SceneLoaded -= OnLoaded;
            GlobalConstant.IS_NETWORK = mWasNetwork;
            FlowManager.ResetSeams();
            Fx.Dispose();
        }
    }

    /// <summary>
    /// With 5 managers and the scene loaded in frame L, the probes are called one per frame in L to
    /// L+4, OnChangeAfterEnd comes in L+5, OnSceneLoaded in L+6, and the change is complete in L+7.
    /// With no managers it completes in L+2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void ChangeCompletesNPlusTwoFramesAfterTheSceneLoadedFrame(int managers)
    {
        using var world = new OfflineWorld(managers);
        var flow = world.Flow;
        var inputDuringChange = new List<bool>();

        flow.ChangeScene(1001, new Vector3(1, 2, 3), 1, 0, 0);

        // No frame has been stepped yet, so these checks show what ChangeScene does before it
        // returns: the start event is out and the change is marked as running.
        Assert.Equal(["OnChangeSceneStart"], world.Trace);
        Assert.True(flow.isRunning);
        Assert.Equal(0u, flow.timerId);
        // The predicate doubles as a sampler: each time it is evaluated during the change it notes
        // whether input was on.
        var done = world.Fx.Host.RunUntil(() =>
        {
            if (flow.isRunning)
            {
                inputDuringChange.Add(InputOn());
            }

            return !flow.isRunning;
        }, 200);
        Assert.True(done, "the change did not complete");
        var completeFrame = Time.FrameCount;
        var loaded = world.LoadedFrame;
        Assert.True(loaded > 0);
        Assert.Equal(loaded + managers + 2, completeFrame);
        for (var i = 0; i < managers; i++)
        {
            // The comparison is with a one-element list, so a second after-change call to the same
            // probe would fail too.
            Assert.Equal([loaded + i], world.Probes[i].ChangeAfterFrames);
        }

        Assert.Contains("OnChangeAfterEnd@" + (loaded + managers), world.Trace);
        Assert.Contains("OnSceneLoaded@" + (loaded + managers + 1), world.Trace);
        Assert.Contains("OnSceneActived:test_01:True", world.Trace);
        // Input has to be off in at least one sample, not in all of them, and must be back on at
        // the end.
        Assert.Contains(false, inputDuringChange);
        Assert.True(InputOn());
        Assert.True(GlobalContext.chunkSystem!.Enabled);
        Assert.True(world.Flow.isHeroShow);
        Assert.Equal(new Vector3(1, 2, 3), world.Hero!.position);
        Assert.Equal(1001, LoginManager.Instance.playerInfo.mapId);
    }

    [Fact]
    public void ASceneChangeReleasesTheAssetsTheLevelLeftBehind()
    {
        using var world = new OfflineWorld(0);
        var left = OrphanAssets.Make(4);
        // A plain frame must leave all four assets alive; otherwise the zero at the end would not
        // show that the scene change released them.
        world.Fx.Host.Step();
        Assert.Equal(4, OrphanAssets.Alive(left));
        world.Flow.ChangeScene(1001, new Vector3(1, 2, 3), 1, 0, 0);
        Assert.True(world.Fx.Host.RunUntil(() => !world.Flow.isRunning, 200), "the change did not complete");
        Assert.Equal(0, OrphanAssets.Alive(left));
    }

    /// <summary>
    /// When the hero is already shown, completion hides the window. When the flag is cleared during
    /// the change, the window outlives completion and closes only once isHeroShow is set to true.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLoadingWindowHidesAtCompletionOrWhenTheHeroShowsLater(bool heroShownFirst)
    {
        using var world = new OfflineWorld(1);
        var flow = world.Flow;
        var window = GlobalContext.loadingCanvas!.GameObject;

        flow.ChangeScene(1001, Vector3.Zero, 0, 0, 0);
        Assert.True(world.Fx.Host.RunUntil(() => flow.isHeroShow, 200), "no hero: " + string.Join("\n", world.Fx.Log.TakeLast(15)));
        // The hero shows while the change is still running, which leaves room to clear the flag
        // before completion.
        Assert.True(flow.isRunning);
        Assert.True(window.ActiveSelf);
        if (!heroShownFirst)
        {
            flow.isHeroShow = false;
        }

        Assert.True(world.Fx.Host.RunUntil(() => !flow.isRunning, 200));
        world.Fx.Host.Step();
        Assert.Equal(!heroShownFirst, window.ActiveSelf);
        if (heroShownFirst)
        {
            return;
        }

        flow.isHeroShow = false;
        Assert.True(window.ActiveSelf);
        // No frame is stepped between this assignment and the check, so the setter itself must
        // hide the window.
        flow.isHeroShow = true;
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void PhaseBroadcastsFollowTheirOrders()
    {
        using var world = new OfflineWorld(0);
        var order = new List<string>();
        var a = new OrderProbe("a", order);
        var b = new OrderProbe("b", order);
        world.Flow.AddFlowMgr(a);
        world.Flow.AddFlowMgr(b);
        // Adding the same object twice must not make it receive a call twice; the expected list
        // has each of a's calls once.
        world.Flow.AddFlowMgr(a);

        world.Flow.LoginFlow();
        world.Flow.BeforeChangeScene();
        world.Flow.PrepareChangeScene(true);
        world.Fx.Host.RunUntil(() => false, 1);

        // Login and pause go in the order of registration, while DoChangeBefore goes in reverse,
        // so b comes before a.
        Assert.Equal(["a.DoLogin", "b.DoLogin", "b.DoChangeBefore", "a.DoChangeBefore", "a.Pause", "b.Pause"], order);
        Assert.True(world.Flow.isFirstChangeScene);
    }

    [Fact]
    public void ARequestDuringAChangeIsIgnoredWithoutAReset()
    {
        using var world = new OfflineWorld(0);
        var resets = new List<string>();
        // Counts how often a change really starts: a started change resets the
        // StartChangeSceneFlow node once, so an ignored request must leave that count at one.
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeReset, (TwoDelegate<long, string>)((_, name) => resets.Add(name)));
        world.Flow.ChangeScene(1001, Vector3.Zero, 0, 0, 0);
        Assert.Equal([NodeDefine.StartChangeSceneFlow], resets.Where(n => n == NodeDefine.StartChangeSceneFlow));

        world.Flow.ChangeScene(1002, Vector3.Zero, 0, 0, 0);

        Assert.Single(resets, n => n == NodeDefine.StartChangeSceneFlow);
        Assert.Contains(world.Fx.Log, l => l.Contains("pre change is running.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only three finite numbers replace the requested position (1, 2, 3). Two parts, letters or
    /// NaN leave the requested one in force.
    /// </summary>
    [Theory]
    [InlineData("4|5|6", 4f, 5f, 6f)]
    [InlineData("4|5", 1f, 2f, 3f)]
    [InlineData("a|b|c", 1f, 2f, 3f)]
    [InlineData("NaN|1|1", 1f, 2f, 3f)]
    public void OfflineEntryPositionTakesAValidStoredPositionOnce(string stored, float x, float y, float z)
    {
        using var world = new OfflineWorld(0);
        PerformManager.Instance.SetSetting("scenePos_single", stored);

        world.Flow.ChangeScene(1001, new Vector3(1, 2, 3), 1, 0, 0);
        Assert.True(world.Fx.Host.RunUntil(() => !world.Flow.isRunning, 200));

        var info = LoginManager.Instance.playerInfo;
        Assert.Equal(new Vector3(x, y, z), new Vector3(info.mapX, info.mapY, info.mapZ));
        // The setting is cleared in every case, also when its text was rejected, so it cannot
        // affect the next entry. The "unset" default would show up if the key were missing
        // instead.
        Assert.Equal(string.Empty, PerformManager.Instance.GetSetting("scenePos_single", "unset"));
    }

    [Theory]
    [InlineData("Worlds_main", "Worlds/Worlds_main.scene")]
    [InlineData("BigWorld", "Worlds/BigWorld.scene")]
    [InlineData("test_01", "Levels/test_01.scene")]
    public void ScenePathsComeFromTheWorldOrLevelFolder(string name, string path) =>
        Assert.Equal(path, ResourceHelper.ScenePath(name));

    /// <summary>
    /// True only if every input module is enabled; with no current event system, input counts as
    /// on.
    /// </summary>
    private static bool InputOn() => EventSystem.Current?.InputModules.All(m => m.Enabled) ?? true;

    /// <summary>
    /// Probes write to one shared list, so the calls of several probes form a single sequence whose
    /// order can be compared.
    /// </summary>
    private sealed class OrderProbe(string name, List<string> order) : IKvFlow
    {
        public void DoLogin() => order.Add(name + ".DoLogin");

        public void DoLogout() => order.Add(name + ".DoLogout");

        public void DoDaily() => order.Add(name + ".DoDaily");

        public void DoChangeBefore() => order.Add(name + ".DoChangeBefore");

        public void DoChangeAfter() => order.Add(name + ".DoChangeAfter");

        public void DoEnterGame() => order.Add(name + ".DoEnterGame");

        public void DoPauseLoop(bool paused) => order.Add(name + (paused ? ".Pause" : ".Resume"));
    }
}

[Collection("Engine")]
public sealed class ChangeControllerTests
{
    [Fact]
    public void AChangeWithNoUsableSceneIdFailsAfterBoundedFirings()
    {
        using var fx = new AppFixture();
        GlobalConstant.IS_NETWORK = true;
        FlowManager.ResetSeams();
        FlowManager.sceneLoader = new EngineSceneLoader();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        var codes = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnErrorCode, (OneDelegate<long>)codes.Add);
        // Both the stored map id and the requested scene id are 0, which leaves the change without
        // an id to use.
        LoginManager.Instance.playerInfo.mapId = 0;
        var flow = GlobalContext.flowManager!;

        flow.ChangeScene(0, Vector3.Zero, 0, 0, 0);

        Assert.True(fx.Host.RunUntil(() => codes.Count > 0, 400, 0.05f), "the change never gave up");
        Assert.Equal([ChangeController.ERROR_NO_SCENE_ID], codes);
        Assert.False(flow.isRunning);
        Assert.Equal(0u, flow.timerId);
        var errors = fx.Log.Count(l => l.Contains("map id error.", StringComparison.Ordinal));
        // One missing id gives many log lines but a single error code; the number of lines is tied
        // to MAX_MAP_ID_ERRORS, with one less also accepted.
        Assert.InRange(errors, ChangeController.MAX_MAP_ID_ERRORS - 1, ChangeController.MAX_MAP_ID_ERRORS);
        // Another 20 frames of 0.05 seconds must add no log line, which shows that the retries
        // have stopped.
        fx.Host.RunFrames(20, 0.05f);
        Assert.Equal(errors, fx.Log.Count(l => l.Contains("map id error.", StringComparison.Ordinal)));
    }
}
