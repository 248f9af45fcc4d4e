/*
 * Exercises the script host from start-up to teardown. Each test builds a LuaHostWorld with a Main
 * script and usually starts a manager, whose Env is the running VM. It then steps frames, delivers
 * packages or raises events, and checks Lua globals, logged errors and the InitComplete list. The
 * runaway cases pass through a child process, which calls RunawayCallback with its inputs joined
 * into one string.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>The host around the scripts: runaway callbacks, the start order, late packages and the view's events.</summary>
[Collection("Engine")]
public sealed class LuaHostGuardTests
{
    /// <summary>
    /// Tests append their own Lua to this text, so it ends in a line break and the local core stays
    /// in scope for what follows. Appended code may replace a handler set here. The globals order
    /// and events record what ran, and event id 117 adds "complete".
    /// </summary>
    private const string MAIN = """
        frames = 0
        order = { "main" }
        events = {}
        local core = Kelvarn.KvLuaCore
        core.onStart = function() order[#order + 1] = "start" end
        core.onInit = function() order[#order + 1] = "init" end
        core.onEvent = function(id, a)
          events[#events + 1] = { id = id, a = a, kind = type(a) }
          if id == 117 then order[#order + 1] = "complete" end
        end
        """ + "\n";

    /// <summary>
    /// Each case hits a different limit: the empty loop meets the 200 ms budget, while the growing
    /// table has 60000 ms and so runs into the memory limit first.
    /// </summary>
    [Theory]
    [InlineData("while true do end", 200, "ran longer than its budget of 200 ms")]
    [InlineData("local t = {}; for i = 1, math.huge do t[i] = { i } end", 60000, "script memory limit of 32 MB reached")]
    public void A_runaway_frame_callback_ends_in_one_logged_error_and_the_next_frames_run(string runaway, int budgetMs, string logged) =>
        // In a child process: without the guards the callback never ends, and the child's time-out fails the test.
        Child.ChildRun.Passes(typeof(LuaHostGuardTests), nameof(RunawayCallback), runaway + "\n" + budgetMs + "\n" + logged);

    internal static void RunawayCallback(string text)
    {
        // Splitting on line breaks yields script, budget and expected message, so the runaway
        // script must fit on one line.
        var parts = text.Split('\n');
        string runaway = parts[0], logged = parts[2];
        int budgetMs = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        using var w = new LuaHostWorld();
        // Only the second run goes astray, and it raises frames before doing so; later runs return
        // at once.
        w.Main(MAIN + "core.onLoop = function()\n  frames = frames + 1\n  if frames == 2 then " + runaway + " end\nend\n");
        var m = w.Start();
        m.Env!.CallBudget = TimeSpan.FromMilliseconds(budgetMs);
        // 32 << 20 is 33,554,432 bytes, the 32 MB named in the expected message.
        m.Env.MemoryLimit = 32 << 20;
        w.Host.RunFrames(4);
        // A count beyond 2 shows that the callback went on being called after it was stopped once.
        Assert.True((long)m.Env.GetGlobal("frames")! >= 5);
        var error = Assert.Single(w.Log.Errors);
        Assert.StartsWith("onLoop error: ", error);
        Assert.Contains(logged, error);
    }

    [Fact]
    public void The_start_up_has_room_beyond_the_per_call_budget()
    {
        // The budget is static, so the old value is restored in the finally block; otherwise later
        // tests would run under 50 ms.
        var budget = LuaManager.CallBudget;
        LuaManager.CallBudget = TimeSpan.FromMilliseconds(50);
        try
        {
            using var w = new LuaHostWorld();
            // busy takes 0.3 seconds, six times the budget. It must finish when Main calls it and
            // be stopped when the same function runs as onLoop.
            w.Main(MAIN + """
                local function busy() local t = os.clock() while os.clock() - t < 0.3 do end end
                busy()
                core.onLoop = busy
                """);
            var m = w.Start();
            Assert.True(m.IsComplete);
            w.Host.Step();
            Assert.Contains(w.Log.Errors, e => e.Contains("ran longer than its budget of 50 ms", StringComparison.Ordinal));
        }
        finally
        {
            LuaManager.CallBudget = budget;
        }
    }

    [Theory]
    [InlineData("", "main,start,init,complete")]
    [InlineData("core.onStart = function() order[#order + 1] = 'start'; error('start broke') end", "main,start")]
    public void Main_then_onStart_then_onInit_then_the_completion_and_a_failed_step_stops_the_rest(string change, string order)
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN + change);
        var m = w.Start();
        // In the second case onStart records itself and then fails, so neither "init" nor
        // "complete" may follow.
        Assert.Equal(order, m.Env!.Eval("return table.concat(order, ',')")[0]);
        Assert.Equal(order.EndsWith("complete", StringComparison.Ordinal), m.IsComplete);
        Assert.Equal(m.IsComplete ? 1 : 0, w.InitComplete.Count);
    }

    [Fact]
    public void A_repeated_delivery_refreshes_every_cache_but_the_in_game_configuration()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        var res = ResLoaderMgr.Instance;
        // These three are added after the start, so they can enter the caches only through the
        // reload.
        w.Script("lua_ingame", "later_script", "return 1");
        w.Script("config_ingame", "later_config", "return 2");
        w.Script("config_init", "later_init_config", "return 3");
        m.TestReloadLuaCache();
        Assert.True(res.luaCaches.ContainsKey("later_script"));
        Assert.True(res.luaConfigCaches.ContainsKey("later_init_config"));
        Assert.False(res.luaConfigCaches.ContainsKey("later_config"));
    }

    [Fact]
    public void A_package_arriving_after_a_relogin_is_dropped()
    {
        using var w = new LuaHostWorld();
        w.Script("lua_init", "Main", MAIN);
        w.Packages.Ensure("config_init", "lua_ingame", "config_ingame");
        var first = w.Start();
        // Three of the four requested packages arrive, so the first host is still waiting for
        // config_ingame when it is deleted.
        foreach (var name in new[] { "lua_init", "config_init", "lua_ingame" })
        {
            w.Packages.Deliver(name);
        }
        first.Delete();
        w.Host.Step();
        // The old host's last request answers now: no VM starts for a host that is gone.
        w.Packages.Deliver("config_ingame");
        // The late package must be ignored quietly: no VM, no completion and no logged error.
        Assert.Null(first.Env);
        Assert.Empty(w.InitComplete);
        Assert.Empty(w.Log.Errors);
        w.Packages.AnswerAtOnce = true;
        // A new start must still complete, and the single InitComplete entry belongs to this
        // second host.
        var second = w.Start();
        Assert.True(second.IsComplete);
        Assert.Single(w.InitComplete);
    }

    [Fact]
    public void A_view_reports_its_life_and_its_object_reads_as_nil_once_destroyed()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        var vm = m.Env!;
        // Start-up events are dropped so that the view's reports begin at index 1. The handler
        // looks up the global on each call and therefore fills the new table.
        vm.DoString("events = {}");
        var go = new GameObject("view");
        go.AddComponent<KvLuaView>();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        var ids = ((LuaTableRef)vm.Eval("local ids = {} for i, e in ipairs(events) do ids[i] = e.id end return ids")[0]!).ToList<int>();
        var expected = new[] { KvEventType.OnViewAwake, KvEventType.OnViewEnable, KvEventType.OnViewDisable, KvEventType.OnViewEnable };
        Assert.Equal(expected.Select(e => (int)e), ids.Take(4));
        // The destroy report is looked for at the end, so other reports may come between the first
        // four and it.
        Assert.Equal((int)KvEventType.OnViewDestroy, ids[^1]);
        // Every report carried the one object; once destroyed it is nil to C# and goes to scripts as nil.
        Assert.Equal(true, vm.Eval("for i = 2, #events do if not rawequal(events[i].a, events[1].a) then return false end end return true")[0]);
        Assert.Null(vm.Eval("return events[1].a")[0]);
        // The C# reference itself is not null here, only the engine object behind it is destroyed,
        // yet the handler must see type "nil".
        m.DoEvent(KvEventType.OnViewAwake, (object)go);
        Assert.Equal("nil", vm.Eval("return events[#events].kind")[0]);
    }

    [Fact]
    public void A_destroyed_engine_object_answers_members_and_arguments_with_a_clear_error()
    {
        using var w = new LuaHostWorld();
        using var vm = new LuaVm(BindFixture.Binder);
        BindStatics.Kept = new GameObject("kept");
        // The script holds on to its userdata while C# destroys the object. Using the old
        // userdata, as receiver or as argument, must raise an error, whereas asking GetKept again
        // returns nil.
        vm.DoString("kept = Kelvarn.Test.BindStatics.GetKept()");
        Assert.Equal("kept", vm.Eval("return kept.Name, Kelvarn.Test.BindStatics.NameOf(kept)")[0]);
        EngineObject.DestroyImmediate(BindStatics.Kept);
        Assert.Contains("calling 'Name' on a destroyed GameObject", Assert.Throws<LuaScriptException>(() => vm.DoString("return kept.Name")).Message);
        Assert.Contains("bad argument #1 to 'NameOf' (the GameObject is destroyed)",
            Assert.Throws<LuaScriptException>(() => vm.DoString("return Kelvarn.Test.BindStatics.NameOf(kept)")).Message);
        Assert.Equal("nil", vm.Eval("return type(Kelvarn.Test.BindStatics.GetKept())")[0]);
        // Clears the static field so that the destroyed object is not carried into later tests.
        BindStatics.Kept = null;
    }
}
