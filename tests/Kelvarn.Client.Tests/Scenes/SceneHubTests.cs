/*
 * Checks how the scene hub orders its managers and passes events on. HubWorld builds a real hub
 * with chosen network and instancing settings, and Record can then replace each manager with a
 * recorder that writes its hooks to one shared log. Comparing that log with the expected names
 * shows the order of the frame, scene change, reconnect and cleanup passes. The event tests keep
 * the real managers and register listeners on the scene bus, the global bus and the script sink.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneHubTests
{
    /// <summary>
    /// The order is part of the contract: loop, late loop and after-change run it forwards, while
    /// before-change, uninit and init run it backwards.
    /// </summary>
    private static readonly string[] MainList =
        ["LightMgr", "SceneMgr", "DataMgr", "EntityMgr", "NotifyMgr", "TouchMgr", "ResourceMgr", "HeroMgr"];

    /// <summary>
    /// Appended after the main list only when IS_NETWORK is set at the time of DoLoad.
    /// </summary>
    private static readonly string[] NetworkedTail = ["NewVoiceMgr", "AoiMgr", "PushMgr"];

    /// <summary>
    /// Despite the name, these managers come after the main list in every pass checked here.
    /// </summary>
    private static readonly string[] BeforeList = ["AudioMgr", "EffectMgr", "CacheMgr"];

    /// <summary>Stands in a list slot under the manager's name and records each hook it is given.</summary>
    private sealed class RecordingMgr(string name, List<string> log) : BaseMgr(null, name)
    {
        public override void OnInit() => log.Add("init " + name);

        public override void OnUninit() => log.Add("uninit " + name);

        public override void OnLoop() => log.Add("loop " + name);

        public override void OnLateLoop() => log.Add("late " + name);

        public override void OnBefore() => log.Add("before " + name);

        public override void OnAfter() => log.Add("after " + name);
    }

    /// <summary>
    /// Shares the log with the manager recorders, so the draw calls appear at their place between
    /// the loop and late hooks.
    /// </summary>
    private sealed class RecordingSkin(List<string> log) : ISkinManager
    {
        public void DrawMonster(Camera camera) => log.Add("draw");

        public void DrawMonsterRT() => log.Add("drawRT");
    }

    private sealed class HubWorld : IDisposable
    {
        public readonly AppWorld App;
        public readonly List<string> Log = new();
        public readonly SceneManager Hub;

        public HubWorld(bool networked, bool instancing = true)
        {
            App = new AppWorld();
            // Has to be set before DoLoad, which reads it to decide whether the networked managers
            // are added.
            GlobalConstant.IS_NETWORK = networked;
            GlobalContext.eventDispatcher = EventDispatcher.Instance;
            GlobalContext.hudTitleRender = HUDTitleRender.Instance;
            GlobalContext.hudNumberRender = HUDNumberRender.Instance;
            // The drawing hook and the instancing check are statics of SceneManager, so they are
            // replaced before the hub runs its first frame and put back in Dispose.
            SceneManager.skinDraw = new RecordingSkin(Log);
            SceneManager.supportsInstancing = () => instancing;
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Hub = SceneManager.Instance;
            App.Host.Step();
            Hub.DoLoad();
        }

        /// <summary>Swaps every manager for a recorder of its name, so the passes show their order.</summary>
        public void Record()
        {
            // Works on the hub's own lists, so it must come after DoLoad has filled them.
            Swap(Hub.mManagers);
            Swap(Hub.mBeforeMgr);
        }

        private void Swap(List<BaseMgr> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                // The name is read from the old manager before its slot is overwritten. An index
                // loop is used because assigning to a List slot breaks a running foreach.
                list[i] = new RecordingMgr(list[i].name!, Log);
            }
        }

        public void Dispose()
        {
            SceneManager.skinDraw = null;
            SceneManager.supportsInstancing = () => true;
            App.Dispose();
        }
    }

    private static IEnumerable<string> Names(IEnumerable<BaseMgr> list) => list.Select(m => m.name!);

    /// <summary>
    /// Builds the expected log lines: "loop" with LightMgr and SceneMgr gives "loop LightMgr",
    /// "loop SceneMgr".
    /// </summary>
    private static string[] Hooks(string hook, IEnumerable<string> names) => names.Select(n => hook + " " + n).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheListsHoldTheirManagersInOrderAndTheFramePassesRunMainThenBefore(bool networked)
    {
        using var world = new HubWorld(networked);
        var main = networked ? MainList.Concat(NetworkedTail).ToArray() : MainList;
        Assert.Equal(main, Names(world.Hub.managers));
        Assert.Equal(BeforeList, Names(world.Hub.beforeManagers));
        // Ties the typed field to its slot, so the field and the list cannot refer to different
        // managers.
        Assert.Same(world.Hub.mDataMgr, world.Hub.managers[2]);
        Assert.Same(world.Hub.mCacheMgr, world.Hub.beforeManagers[2]);
        Assert.Equal(networked, world.Hub.mAoiMgr != null);
        Assert.Null(world.Hub.mSpriteMgr);

        world.Record();
        // Drops what was logged while the world was built, so the next comparison covers exactly
        // one frame.
        world.Log.Clear();
        RegistryTrace.Lines.Clear();
        world.App.Host.Step();
        var all = main.Concat(BeforeList).ToArray();
        // All loop hooks finish first, then the crowd is drawn, then the late hooks run. The draw
        // calls therefore see every manager already updated.
        Assert.Equal(Hooks("loop", all).Append("draw").Append("drawRT").Concat(Hooks("late", all)), world.Log);
        Assert.Equal(["HUDTitleRender.UpdateLogic", "HUDNumberRender.UpdateLogic"], RegistryTrace.Lines);

        world.Log.Clear();
        world.Hub.DoChangeBefore();
        // Each list is reversed on its own and the main list still goes first. Without network
        // that is HeroMgr back to LightMgr, then CacheMgr, EffectMgr, AudioMgr.
        Assert.Equal(Hooks("before", main.Reverse().Concat(BeforeList.Reverse())), world.Log);
        world.Log.Clear();
        world.Hub.DoChangeAfter();
        Assert.Equal(Hooks("after", all), world.Log);
        world.Log.Clear();
        world.Hub.ReconnectClearData();
        world.Hub.ReconnectInitData();
        var reversed = main.Reverse().Concat(BeforeList.Reverse()).ToArray();
        // Init after a reconnect uses the reversed order too, unlike the loop and after-change
        // passes.
        Assert.Equal(Hooks("uninit", reversed).Concat(Hooks("init", reversed)), world.Log);
        // A reconnect resets the managers but keeps them listed; Clean below runs the same uninit
        // order and then empties both lists.
        Assert.Equal(main.Length, world.Hub.managers.Count);

        world.Log.Clear();
        world.Hub.Clean();
        Assert.Equal(Hooks("uninit", reversed), world.Log);
        Assert.Empty(world.Hub.managers);
        Assert.Empty(world.Hub.beforeManagers);
    }

    [Fact]
    public void APausedLoopRunsNoManagerAndNoHudStepUntilThePauseEnds()
    {
        using var world = new HubWorld(true);
        world.Record();
        var app = AppMgr.Instance;
        GlobalContext.appMgr = app;
        // The pause flag is a private field, so it is set by reflection. Renaming the field makes
        // this lookup return null and the test fail.
        var pause = typeof(AppMgr).GetField("mIsPauseLoop", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        pause.SetValue(app, true);
        Assert.True(app.isPauseLoop);
        world.Log.Clear();
        RegistryTrace.Lines.Clear();
        world.App.Host.RunFrames(3);
        Assert.Empty(world.Log);
        Assert.DoesNotContain("HUDTitleRender.UpdateLogic", RegistryTrace.Lines);

        pause.SetValue(app, false);
        world.App.Host.Step();
        // One hook from each list and each pass is enough to show that both lists run again.
        Assert.Contains("loop LightMgr", world.Log);
        Assert.Contains("late AudioMgr", world.Log);
    }

    [Fact]
    public void WithoutInstancingTheCrowdIsDrawnOnTheFirstLoopOnly()
    {
        using var world = new HubWorld(false, instancing: false);
        world.App.Host.RunFrames(3);
        // The log is not cleared after construction, so this single pair covers the constructor's
        // frame as well as the three run here. The managers are not swapped, so only the skin
        // writes to the log.
        Assert.Equal(["draw", "drawRT"], world.Log);
    }

    [Fact]
    public void EmptyListsStillRunTheHudStepOnceBeforeAChange()
    {
        using var world = new HubWorld(false);
        // Empties both lists, so the HUD lines can only come from the hub itself and not from a
        // manager's hook.
        world.Hub.Clean();
        RegistryTrace.Lines.Clear();
        world.Hub.DoChangeBefore();
        Assert.Equal(["HUDTitleRender.UpdateLogic", "HUDNumberRender.UpdateLogic"], RegistryTrace.Lines);
    }

    /// <summary>
    /// The first two ids are expected to be passed on and the last two to stay local. The scene bus
    /// must hear all four.
    /// </summary>
    [Theory]
    [InlineData(MgrEvent.OnRoleDamage, true)]
    [InlineData(MgrEvent.OnAoiPetSkill, true)]
    [InlineData(MgrEvent.OnNone, false)]
    [InlineData(MgrEvent.OnDataBind, false)]
    public void IdsBelow500ReachTheGlobalBusAndTheScriptsAndLaterOnesStayOnTheSceneBus(MgrEvent id, bool global)
    {
        using var world = new HubWorld(false);
        var sink = new RecordingLuaSink();
        // The script host is static. The finally block clears it even when an assertion fails, so
        // later tests do not send to this sink.
        EventDispatcher.ScriptHost = () => sink;
        try
        {
            var scene = new List<string>();
            var heard = new List<string>();
            // Two listeners of different shape share one id. Delivery goes by argument shape, so
            // each send reaches only the matching one.
            world.Hub.AddEvent(id, (ParamsDelegate)(args => scene.Add("params " + args.Length)));
            world.Hub.AddEvent(id, (OneDelegate<long>)(v => scene.Add("long " + v)));
            // The global bus uses its own enum, and the id is carried over by its number alone.
            EventDispatcher.Instance.Register((KvEventType)id, (ParamsDelegate)(args => heard.Add("params " + args.Length)));
            EventDispatcher.Instance.Register((KvEventType)id, (OneDelegate<long>)(v => heard.Add("long " + v)));

            // The explicit array picks the params form with five values; 7L below picks the single
            // long form.
            world.Hub.SendEvent(id, new object[] { 1L, 2L, 3, 4, true });
            world.Hub.SendEvent(id, 7L);

            Assert.Equal(["params 5", "long 7"], scene);
            Assert.Equal(global ? ["params 5", "long 7"] : [], heard);
            // Filtered by id so that other events reaching the script sink do not count.
            Assert.Equal(global ? ["array", "long"] : [], sink.Calls.Where(c => c.Id == (KvEventType)id).Select(c => c.Shape));
        }
        finally
        {
            EventDispatcher.ScriptHost = null;
        }
    }

    [Fact]
    public void TwoLongsReachAThreeFloatListenerWithAZeroThirdValue()
    {
        using var world = new HubWorld(false);
        var got = new List<(float, float, float)>();
        // Only a three-float listener is registered, so both two-value sends must be converted:
        // 5L, 9L arrives as (5, 9, 0).
        world.Hub.AddEvent(MgrEvent.OnEntityDead, (ThreeDelegate<float, float, float>)((a, b, c) => got.Add((a, b, c))));
        world.Hub.SendEvent(MgrEvent.OnEntityDead, 5L, 9L);
        world.Hub.SendEvent(MgrEvent.OnEntityDead, 1.5f, 2.5f);
        Assert.Equal([(5f, 9f, 0f), (1.5f, 2.5f, 0f)], got);
    }
}
