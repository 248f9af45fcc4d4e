/*
 * Checks the life of LuaManager: collecting four packages, starting the VM and running Main,
 * passing on loops, events, data and protocol messages, and disposing everything on relogin. Most
 * tests build a LuaHostWorld, give it MAIN plus a few lines of Lua, call Start, drive the manager
 * or the frames, and then read Lua globals, the log or the recorded requests. Scripts have to be
 * added before their package is delivered, since the answer is a copy made at that moment.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static manager, caches and
/// dispatcher need.
/// </summary>
[Collection("Engine")]
public sealed class LuaManagerTests
{
    private const string MAIN = """
        events = {}
        local core = Kelvarn.KvLuaCore
        core.onStart = function() started = (started or 0) + 1 end
        core.onInit = function() inited = (inited or 0) + 1 end
        core.onEvent = function(id, a, b) events[#events + 1] = { id = id, a = a, b = b } end
        """ + "\n";

    private static object? Global(LuaManager m, string name) => m.Env!.GetGlobal(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_runs_once_the_four_packages_are_in_and_the_init_completes(bool gzip)
    {
        using var w = new LuaHostWorld(gzip);
        w.Main(MAIN);
        var m = w.Start();
        Assert.True(m.IsComplete);
        // The order matters as well as the names, because the sequences are compared element by
        // element.
        Assert.Equal(new[] { "lua_init", "config_init", "lua_ingame", "config_ingame" }, w.Packages.Requests);
        Assert.Equal(1L, Global(m, "started"));
        Assert.Equal(1L, Global(m, "inited"));
        Assert.Contains("lua init complete...", w.Infos);
        // The listener ran once and was given 0.
        Assert.Equal(new long[] { 0 }, w.InitComplete);
        // The script's own event callback saw the completion after the client's listeners.
        Assert.Equal(117L, m.Env!.Eval("return events[1].id")[0]);
        Assert.Equal(1L, m.Env!.Eval("return #events")[0]);
    }

    /// <summary>
    /// The leading slash goes, inner slashes become underscores, and .lua goes even when doubled.
    /// The second row loses both lib_ prefixes, while the one below config in the third row stays.
    /// </summary>
    [Theory]
    [InlineData("/ui/login.lua", "ui_login")]
    [InlineData("/lib_ui/lib_a.lua", "ui_a")]
    [InlineData("/config/lib_x.lua.lua", "config_lib_x")]
    [InlineData("", "")]
    public void A_script_path_gives_its_cache_key(string path, string key) => Assert.Equal(key, LuaManager.GenLuaKey(path));

    /// <summary>
    /// The folder goes, then .txt, then one .lua before it if there is one. An inner .lua stays, so
    /// a.lua.b.lua.txt gives a.lua.b.
    /// </summary>
    [Theory]
    [InlineData("Lua/ui/login.lua.txt", "login")]
    [InlineData("Lua/ui/Main.txt", "Main")]
    [InlineData("a.lua.b.lua.txt", "a.lua.b")]
    public void A_script_file_gives_its_module_name(string path, string name) => Assert.Equal(name, LuaManager.GetLuaFileName(path));

    [Fact]
    public void The_custom_request_asks_for_the_two_script_packages_alone_and_the_VM_waits_for_the_configurations()
    {
        using var w = new LuaHostWorld();
        w.Script("lua_init", "Main", MAIN);
        w.Packages.Ensure("config_init", "lua_ingame", "config_ingame");
        var m = w.Start();
        // Start has already made its four requests, and their callbacks are held because
        // AnswerAtOnce is still false. Clearing the list leaves only what the custom request asks
        // for.
        w.Packages.Requests.Clear();
        w.Packages.AnswerAtOnce = true;
        m.LoadCustomLuaConfigByPath();
        Assert.Equal(new[] { "lua_init", "lua_ingame" }, w.Packages.Requests);
        Assert.False(m.IsComplete);
        // Main is still in the script cache because no VM has loaded it; the loader takes script
        // entries out as it reads them.
        Assert.True(ResLoaderMgr.Instance.luaCaches.ContainsKey("Main"));
        // These two complete the callbacks held since Start, which is why the custom request did
        // not need to ask for the configurations.
        w.Packages.Deliver("config_init");
        w.Packages.Deliver("config_ingame");
        Assert.True(m.IsComplete);
    }

    /// <summary>
    /// A long and a string travel together as one array in the first argument, leaving b nil. The
    /// int 3 comes back as the long 3.
    /// </summary>
    [Fact]
    public void A_long_with_a_text_reaches_the_script_as_one_array_in_either_order()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        EventDispatcher.Instance.Execute(KvEventType.OnFpsUpdate, 2L, "x");
        EventDispatcher.Instance.Execute(KvEventType.OnFpsUpdate, "y", 3);
        // The last two entries are read, since the init completion already takes the first place
        // in events.
        var got = m.Env!.Eval("""
            local a, b = events[#events - 1], events[#events]
            return a.a.Length, a.a[0], a.a[1], a.b, b.a[0], b.a[1]
            """);
        Assert.Equal(new object?[] { 2L, 2L, "x", null, "y", 3L }, got);
    }

    [Fact]
    public void Packages_in_any_order_start_the_VM_on_the_fourth_only()
    {
        using var w = new LuaHostWorld();
        w.Script("lua_init", "Main", MAIN);
        w.Packages.Ensure("config_init", "lua_ingame", "config_ingame");
        var m = w.Start();
        // The VM must stay absent after each of the first three packages, even once lua_init has
        // brought Main.
        foreach (var name in new[] { "config_ingame", "lua_init", "lua_ingame" })
        {
            w.Packages.Deliver(name);
            Assert.Null(m.Env);
        }
        w.Packages.Deliver("config_init");
        Assert.NotNull(m.Env);
        Assert.True(m.IsComplete);
        // A reload asks again but keeps the one VM and its one Main.
        var vm = m.Env;
        w.Packages.AnswerAtOnce = true;
        // Every package is answered again during this call. If that started the VM anew, started
        // would rise to 2 or a second completion would be recorded.
        m.TestReloadLuaCache();
        Assert.Same(vm, m.Env);
        Assert.Equal(1L, Global(m, "started"));
        Assert.Single(w.InitComplete);
    }

    /// <summary>
    /// The rows fail at three stages: compiling Main, running it, and calling onInit after it has
    /// run. All must end the same way, without a completion event.
    /// </summary>
    [Theory]
    [InlineData("local x = = 1", "unexpected symbol")]
    [InlineData("local x = nil; x.y = 1", "attempt to index")]
    [InlineData("Kelvarn.KvLuaCore.onInit = function() error('no init') end", "no init")]
    public void A_script_that_fails_to_load_or_start_logs_one_line_and_raises_the_failure_panel(string main, string cause)
    {
        using var w = new LuaHostWorld();
        ShellServices.Reset();
        var panels = Kelvarn.Client.Tests.App.RecordingPanels.Install();
        // The script_error text under EN is what both the failure panel and progressInfo.error
        // have to show.
        ShellServices.Local.HintMsgText = "{\"script_error\":{\"EN\":\"scripts broke\"}}";
        LangVersionHelper.ClearLangId();
        w.Main(main);
        var m = w.Start();
        Assert.False(m.IsComplete);
        Assert.Empty(w.InitComplete);
        var error = Assert.Single(w.Log.Errors, e => e.StartsWith("lua init failed", StringComparison.Ordinal));
        Assert.Contains(cause, error);
        // The handled failure is one line; the script's traceback goes to the log at info level.
        Assert.DoesNotContain('\n', error);
        Assert.Equal(["scripts broke"], panels.Failures);
        Assert.Equal("scripts broke", GlobalContext.progressInfo.error);
    }

    /// <summary>
    /// With N for REPEAT_SUMMARY, loop 1 logs the error in full, and loops N+1, 2N+1 and 3N+1 log
    /// summaries. Loop 3N+5 raises the other error, so loop 3N+6 logs the first one in full again.
    /// </summary>
    [Fact]
    public void An_error_in_onLoop_every_frame_is_logged_once_then_counted_and_the_frames_go_on()
    {
        using var w = new LuaHostWorld();
        // error leaves the callback at once, so the loop that raises "other" never reaches "loop
        // broke". Replace applies only to the appended text, not to MAIN.
        w.Main(MAIN + """
            loops = 0
            core.onLoop = function() loops = loops + 1; if loops == 3 * REPEAT + 5 then error("other") end; error("loop broke") end
            core.onLateLoop = function() late = (late or 0) + 1 end
            """.Replace("REPEAT", LuaManager.REPEAT_SUMMARY.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var m = w.Start();
        w.Host.RunFrames(3 * LuaManager.REPEAT_SUMMARY + 10);
        long loops = (long)Global(m, "loops")!;
        // Start has already stepped a frame, so the count may be above the frames run here.
        Assert.True(loops >= 3 * LuaManager.REPEAT_SUMMARY + 10);
        // Every frame's late loop still ran.
        Assert.Equal(loops, Global(m, "late"));
        var broke = w.Log.Errors.Where(e => e.Contains("loop broke", StringComparison.Ordinal)).ToList();
        // The first in full, as the log hook's reports split it: the chunk's name, then the traceback.
        Assert.StartsWith("onLoop error: Main.lua.txt:7: loop broke\nstack traceback:", broke[0]);
        // Then a summary every REPEAT_SUMMARY repeats, until another error breaks the run and the old one starts again.
        Assert.Equal(
            new[] { "repeated " + LuaManager.REPEAT_SUMMARY + " times", "repeated " + 2 * LuaManager.REPEAT_SUMMARY + " times", "repeated " + 3 * LuaManager.REPEAT_SUMMARY + " times" },
            broke.Skip(1).Take(3).Select(e => e[(e.IndexOf("repeated", StringComparison.Ordinal))..e.IndexOf(':')]));
        Assert.Single(w.Log.Errors, e => e.Contains("other", StringComparison.Ordinal) && e.Contains("stack traceback:", StringComparison.Ordinal));
        // One full report, three summaries, and the full report that follows the other error.
        Assert.Equal(5, broke.Count);
        Assert.Contains("stack traceback:", broke[4]);
    }

    /// <summary>
    /// The counter goes from 0 to 30 and returns to 0 on the 31st loop. If Start left it at 1, 29
    /// frames bring it to 30 and one more step resets it.
    /// </summary>
    [Fact]
    public void The_VM_ticks_every_31st_loop()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        int before = m.FramesSinceTick;
        w.Host.RunFrames(31 - before - 1);
        Assert.Equal(30, m.FramesSinceTick);
        w.Host.Step();
        Assert.Equal(0, m.FramesSinceTick);
    }

    /// <summary>
    /// The uninit callback raises on purpose: the error must reach the log without stopping the
    /// disposal of the VM.
    /// </summary>
    [Fact]
    public void A_relogin_disposes_the_VM_and_a_fresh_host_runs_Main_again()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN + """
            core.onUninit = function() error("uninit broke") end
            core.onLoop = function() end
            """);
        var first = w.Start();
        var vm = first.Env!;
        // A function reference held by C# belongs to its VM, so it must report itself dead once
        // the VM is gone.
        var loop = (LuaFunctionRef)vm.Eval("return function() end")[0]!;
        first.Delete();
        w.Host.Step();
        Assert.True(vm.IsDisposed);
        Assert.False(loop.IsAlive);
        Assert.Contains(w.Log.Errors, e => e.Contains("uninit broke", StringComparison.Ordinal));
        var second = w.Start();
        Assert.NotSame(first, second);
        Assert.NotSame(vm, second.Env);
        Assert.Equal(1L, Global(second, "started"));
        // The listener belongs to the world and not to a manager, so it hears both completions.
        Assert.Equal(2, w.InitComplete.Count);
    }

    /// <summary>
    /// A long with a string arrives as one array in a, while two ints arrive separately in a and b.
    /// The indexes start at 2 because events[1] is the init completion.
    /// </summary>
    [Fact]
    public void Events_reach_the_script_as_plain_values()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        var bus = EventDispatcher.Instance;
        bus.Execute(KvEventType.OnErrorCode, 5L, "x");
        bus.Execute(KvEventType.OnConnectInfo, 1, 2);
        var r = m.Env!.Eval("local e, f = events[2], events[3]; return e.id, e.a[0], e.a[1], e.a.Length, f.id, f.a, f.b");
        Assert.Equal(new object?[] { 2L, 5L, "x", 2L, 10L, 1L, 2L }, r);
    }

    /// <summary>
    /// The pairs are written into the table that GetOnDataTable returns before onData is called.
    /// The second delivery adds b and leaves a alone, so its part of the text reads "4:1,two;".
    /// </summary>
    [Fact]
    public void Data_deliveries_fill_the_scripts_table_and_keep_earlier_keys()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN + """
            data = {}
            function GetOnDataTable() return data end
            core.onData = function(t) seen = (seen or "") .. t .. ":" .. tostring(data.a) .. "," .. tostring(data.b) .. ";" end
            """);
        var m = w.Start();
        m.DoData(KvDataType.Hero, new List<KvKeyValue> { new("a", 1) });
        m.DoData(KvDataType.Entity, new List<KvKeyValue> { new("b", "two") });
        Assert.Equal("2:1,nil;4:1,two;", Global(m, "seen"));
        Assert.True(m.HasDataTable);
    }

    /// <summary>
    /// A result that is not a table is logged on the first of two deliveries only, and onData is
    /// still called for both. A missing or raising GetOnDataTable is logged on each delivery and
    /// onData is skipped, so calls stays nil.
    /// </summary>
    [Theory]
    [InlineData("function GetOnDataTable() return 5 end", "did not return a table", true)]
    [InlineData("", "attempt to call a nil value", false)]
    [InlineData("function GetOnDataTable() error('no data') end", "no data", false)]
    public void A_broken_data_table_is_logged_once_and_nothing_raises(string script, string logged, bool calledOnData)
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN + script + "\ncore.onData = function(t) calls = (calls or 0) + 1 end");
        var m = w.Start();
        m.DoData(KvDataType.Pos, new List<KvKeyValue> { new("a", 1) });
        m.DoData(KvDataType.Pos, new List<KvKeyValue> { new("a", 1) });
        Assert.Equal(calledOnData ? 2L : null, Global(m, "calls"));
        int expected = calledOnData ? 1 : 2;
        Assert.Equal(expected, w.Log.Errors.Count(e => e.Contains(logged, StringComparison.Ordinal)));
    }

    [Fact]
    public void Protocol_replies_release_their_buffer_and_pushes_need_a_slot()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN);
        var m = w.Start();
        var buffer = ByteBuf.Alloc(16, false);
        // MAIN sets no onProto, yet the buffer still has to go back to the pool.
        m.DoProto(3, buffer);
        // Back in the pool (a full pool drops its oldest, so the count alone does not show it).
        Assert.Contains(buffer, ByteBuf.Pool);
        m.DoPush(9, new byte[] { 1, 0, 2 });
        Assert.DoesNotContain(w.Infos, i => i.StartsWith("recv push", StringComparison.Ordinal));

        // onProto stores its result before raising, so the test can tell that the callback ran and
        // that its error still came out.
        m.TestDoString("""
            Kelvarn.KvLuaCore.onProto = function(s, b) proto = s .. ":" .. #b:GetRaw(); error("proto broke") end
            Kelvarn.KvLuaCore.onPush = function(id, bytes) push = id .. ":" .. #bytes end
            """);
        var second = ByteBuf.Alloc(16, false);
        // The error reaches the caller of DoProto, but the buffer must be released first.
        Assert.Throws<LuaScriptException>(() => m.DoProto(4, second));
        Assert.Contains(second, ByteBuf.Pool);
        m.DoPush(9, new byte[] { 1, 0, 2 });
        Assert.Equal("4:" + second.GetRaw().Length, Global(m, "proto"));
        Assert.Equal("9:3", Global(m, "push"));
        Assert.Contains("recv push id:9", w.Infos);
    }

    [Fact]
    public void Pausing_stops_the_loops_and_tells_the_script()
    {
        using var w = new LuaHostWorld();
        w.Main(MAIN + "loops = 0\ncore.onLoop = function() loops = loops + 1 end\ncore.onPause = function(f) paused = f end");
        var m = w.Start();
        m.DoPauseLoop(true);
        // Read after the pause has begun, so any later change would come from a loop that should
        // have been held.
        var loops = Global(m, "loops");
        w.Host.RunFrames(3);
        Assert.Equal(loops, Global(m, "loops"));
        Assert.Equal(true, Global(m, "paused"));
        m.DoPauseLoop(false);
        w.Host.Step();
        Assert.NotEqual(loops, Global(m, "loops"));
    }

    /// <summary>
    /// AnswerAtOnce is left false and nothing is delivered, so the manager stays without a VM.
    /// DoData and DoEvent must then return without raising, and CreateTable gives null.
    /// </summary>
    [Fact]
    public void Before_the_VM_there_is_no_table_and_no_call()
    {
        using var w = new LuaHostWorld();
        w.Script("lua_init", "Main", MAIN);
        var m = w.Start();
        Assert.Null(m.Env);
        Assert.Null(m.CreateTable());
        m.DoData(KvDataType.Scene, new List<KvKeyValue> { new("a", 1) });
        m.DoEvent(KvEventType.OnErrorCode, 1L);
        Assert.False(m.CheckAllLuaInGameLoaded());
    }
}
