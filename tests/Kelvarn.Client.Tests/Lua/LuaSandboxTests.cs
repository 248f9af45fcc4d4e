/*
 * Runs short Lua snippets in fresh VMs and checks what is missing, refused or cut off: library
 * members, binary chunks, finalizers, bad arguments, endless loops and runaway memory. Most tests
 * expect a LuaScriptException and match part of its message, then run something ordinary to show
 * that the VM still works. Cases that could hang or crash the process go through ChildRun, which
 * is given the name of an internal static method here and runs it in a child process. The tests
 * share no VM.
 */
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>What scripts cannot reach or do, and the errors they get instead.</summary>
[Collection("Lua")]
public class LuaSandboxTests
{
    /// <summary>
    /// A Lua expression, not the bytes themselves: the doubled backslashes leave the decimal
    /// escapes for Lua to read when the text is spliced into a script.
    /// </summary>
    private const string BYTECODE = "'\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10' .. ('\\0'):rep(64)";

    /// <summary>
    /// Runs the code and returns the error's message. The call must fail: a script that succeeds,
    /// or throws another exception type, fails the test here.
    /// </summary>
    private static string Error(LuaVm vm, string code) => Assert.Throws<LuaScriptException>(() => vm.DoString(code)).Message;

    [Theory]
    [InlineData("debug")]
    [InlineData("package.loaded.debug")]
    [InlineData("string.dump")]
    [InlineData("os.getenv")]
    [InlineData("os.setlocale")]
    [InlineData("os.execute")]
    [InlineData("package.searchpath")]
    [InlineData("package.loadlib")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    public void What_reaches_the_registry_the_process_or_files_is_gone(string name)
    {
        using var vm = new LuaVm();
        // A dotted name also needs its parent to exist: if package.loaded itself were nil,
        // indexing it would raise an error and the test would fail instead of seeing nil.
        Assert.Null(vm.Eval("return " + name)[0]);
    }

    [Fact]
    public void Only_text_chunks_load_from_scripts_the_host_and_packages()
    {
        using var vm = new LuaVm();
        // Mode 'b' asks for binary chunks, yet the binary one yields nil plus a message, while the
        // text chunk with the same mode loads and reads x = 5 from its environment. So r is nil,
        // the message, 1, 5.
        var r = vm.Eval("local f, e = load(" + BYTECODE + ", 'x', 'b'); return f, e, load('return 1')(), load('return x', 'n', 'b', { x = 5 })()");
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        // Text still loads, and an environment given is still used.
        Assert.Equal(new object?[] { 1L, 5L }, r[2..]);
        var bytes = new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0 };
        Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => vm.DoBuffer(bytes, "host")).Message);
        // The third way in: a loader hands the same bytes to require, which must refuse them as
        // load and DoBuffer do.
        vm.AddLoader((ref string name) => bytes);
        Assert.Contains("binary chunk", Error(vm, "require('packaged')"));
    }

    [Fact]
    public void A_script_cannot_give_its_tables_a_finalizer()
    {
        using var vm = new LuaVm();
        // Finalizers run with hooks off: a looping one would hang the client at its next collection.
        Assert.Contains("__gc is not available to scripts", Error(vm, "setmetatable({}, { __gc = function() while true do end end })"));
        // Lua marks a table for finalization when setmetatable runs, so a __gc added to mt
        // afterwards has no effect on t. The result 2 shows that other metamethods such as __index
        // still work, and the full collection below must pass without an error.
        Assert.Equal(2L, vm.Eval("local mt = { __index = function() return 2 end }; local t = setmetatable({}, mt); mt.__gc = print; return t.x")[0]);
        vm.FullCollect();
    }

    [Theory]
    [InlineData("return getmetatable(Kelvarn.Test.BindThing())")]
    [InlineData("return getmetatable(Kelvarn.Test.BindStatics)")]
    [InlineData("return getmetatable(Kelvarn.Test.BindColor)")]
    [InlineData("return getmetatable(Kelvarn.Test.BindStatics.MakeArray())")]
    public void Object_class_and_enum_metatables_are_hidden(string code)
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // getmetatable returns the __metatable field when there is one. Here that is false, which
        // hides the real table and also makes setmetatable refuse to replace it.
        Assert.Equal(false, vm.Eval(code)[0]);
        Assert.Contains("protected metatable", Error(vm, "setmetatable(Kelvarn.Test.BindStatics, {})"));
    }

    [Theory]
    [InlineData("return Kelvarn.Test.BindStatics.Add(1)", "bad argument #2 to 'Add' (System.Int32 expected, got no value)")]
    [InlineData("return Kelvarn.Test.BindStatics.Flag()", "bad argument #1 to 'Flag' (System.Boolean expected, got no value)")]
    [InlineData("return Kelvarn.Test.BindStatics.Text()", "bad argument #1 to 'Text' (System.String expected, got no value)")]
    [InlineData("return Kelvarn.Test.BindThing():Kind(), Kelvarn.Test.BindStatics.Short()", "bad argument #1 to 'Short'")]
    [InlineData("local c = require('sproto.core'); return c.querytype(c.newproto('.A { b 0 : integer }'))", "bad argument #2 to 'querytype' (string expected, got no value)")]
    public void A_missing_required_argument_is_an_error_naming_the_member(string code, string message)
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // The sproto.core row calls require, so the native modules have to be registered first.
        LuaNativeModules.Register(vm);
        // Omitting an argument differs from passing nil: Text() fails, while Text(nil) below is
        // accepted. Optional(1) leaves its second argument out and still returns 11.
        Assert.Contains(message, Error(vm, code));
        // Given, or left to a default, the same members work.
        Assert.Equal(new object?[] { "off", 11L }, vm.Eval("Kelvarn.Test.BindStatics.Text(nil); return Kelvarn.Test.BindStatics.Flag(false), Kelvarn.Test.BindStatics.Optional(1)"));
    }

    /// <summary>
    /// Lua integers have 64 bits, so a value can be too big for the C# parameter, property or field
    /// it goes to. The first two rows miss the int range by one: 1 &lt;&lt; 31 is 2147483648, one
    /// above the maximum, and -(1 &lt;&lt; 31) - 1 is one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("return Kelvarn.Test.BindStatics.Add(1 << 31, 0)", "2147483648 is out of range")]
    [InlineData("return Kelvarn.Test.BindStatics.Add(0, -(1 << 31) - 1)", "bad argument #2 to 'Add' (-2147483649 is out of range")]
    [InlineData("return Kelvarn.Test.BindStatics.Short(40000)", "40000 is out of range -32768..32767")]
    [InlineData("return Kelvarn.Test.BindStatics.Colors(1 << 32)", "out of range")]
    [InlineData("Kelvarn.Test.BindStatics.Calls = 1 << 40", "out of range")]
    [InlineData("local r = Kelvarn.Test.BindRecord(); r.port = 1 << 40", "out of range")]
    public void An_integer_too_big_for_a_narrow_member_is_an_error_not_a_wrap(string code, string message)
    {
        using var vm = new LuaVm(BindFixture.Binder);
        Assert.Contains(message, Error(vm, code));
        // The exact int limits still pass, and Echo returns 1 << 40 unchanged, so the check
        // depends on the width of the member.
        Assert.Equal(new object?[] { (long)int.MaxValue, (long)int.MinValue, 1L << 40 },
            vm.Eval("local s = Kelvarn.Test.BindStatics; return s.Add(2147483647, 0), s.Add(-2147483648, 0), s.Echo(1 << 40)"));
    }

    /// <summary>
    /// The rows put the loop in the main chunk, in a wrapped coroutine, in a resumed coroutine
    /// whose error the script passes on, in a callback that C# calls, and in a metamethod.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() while true do end end)); error(e, 0)")]
    [InlineData("Kelvarn.Test.BindStatics.Apply(function() while true do end end, 1, 2)")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) while true do end end }); return t.x")]
    public void A_runaway_script_is_stopped_by_the_call_budget_wherever_it_loops(string code) =>
        // In a child process: without the budget the loop never ends, and the child's time-out fails the test.
        Child.ChildRun.Passes(typeof(LuaSandboxTests), nameof(RunawayIsStopped), code);

    internal static void RunawayIsStopped(string code)
    {
        using var vm = new LuaVm(BindFixture.Binder) { CallBudget = TimeSpan.FromMilliseconds(100) };
        Assert.Contains("ran longer than its budget", Error(vm, code));
        // The budget is per host call: the next one runs.
        Assert.Equal(2L, vm.Eval("return 1 + 1")[0]);
    }

    [Fact]
    public void A_coroutine_made_from_CSharp_gets_the_budget_too() =>
        Child.ChildRun.Passes(typeof(LuaSandboxTests), nameof(RoutineIsStopped));

    internal static void RoutineIsStopped()
    {
        // The first MoveNext stops at the yield, well inside the budget. The second enters the
        // loop and must be cut off, although it enters Lua through a routine and not through
        // DoString.
        using var vm = new LuaVm { CallBudget = TimeSpan.FromMilliseconds(100) };
        var routine = LuaRoutine.Create((LuaFunctionRef)vm.Eval("return function() coroutine.yield(1); while true do end end")[0]!);
        Assert.True(routine.MoveNext());
        Assert.Contains("ran longer than its budget", Assert.Throws<LuaScriptException>(() => routine.MoveNext()).Message);
    }

    /// <summary>
    /// The rows reach the cap in different ways: many small tables, one string of 1 &lt;&lt; 30
    /// bytes that is over it by itself, host objects, and strings made inside a coroutine.
    /// </summary>
    [Theory]
    [InlineData("t = {}; for i = 1, math.huge do t[i] = { i } end")]
    [InlineData("s = string.rep('x', 1 << 30)")]
    [InlineData("t = {}; for i = 1, math.huge do t[i] = Kelvarn.Test.BindThing() end")]
    [InlineData("t = {}; coroutine.wrap(function() for i = 1, math.huge do t[i] = tostring(i) end end)()")]
    public void A_runaway_allocation_is_a_Lua_memory_error_at_the_cap(string code)
    {
        // 16 << 20 is 16 MB in bytes, while MemoryKb below counts in KB, hence 16 << 10. The
        // one-minute budget leaves time for the memory cap to be hit before the time limit.
        using var vm = new LuaVm(BindFixture.Binder) { MemoryLimit = 16 << 20, CallBudget = TimeSpan.FromMinutes(1) };
        // A coroutine's memory error reaches the host through the script's own wrap, as a plain error.
        Assert.Contains("not enough memory", Error(vm, code));
        // Bound C# members may overshoot (they cannot take a Lua error); the next script allocation stops the run.
        Assert.True(vm.MemoryKb < 32 << 10, "after the error: " + vm.MemoryKb + " KB");
        // The globals must be cleared first, or they would keep the memory reachable. Two
        // collections are needed because Lua runs an object's finalizer in one cycle and frees its
        // memory in a later one.
        vm.DoString("t = nil; s = nil; collectgarbage(); collectgarbage()");
        // Back under the cap, and the finalizers of the host's objects still ran.
        Assert.True(vm.MemoryKb < 16 << 10, "after a collection: " + vm.MemoryKb + " KB");
        Assert.Equal(0, vm.LiveObjectCount);
        // C# code under the cap still gets its memory: a host push never fails, the next script allocation does.
        Assert.Equal(3L, vm.Eval("return Kelvarn.Test.BindStatics.Add(1, 2)")[0]);
    }

    [Fact]
    public void A_VM_closed_during_a_call_takes_no_more_calls_and_its_settings_stay_safe() =>
        // In a child process: a use of the freed state would crash it.
        Child.ChildRun.Passes(typeof(LuaSandboxTests), nameof(CloseDuringCall));

    internal static void CloseDuringCall()
    {
        var vm = new LuaVm();
        // The callback disposes the VM whose script is still running it, so the close happens in
        // the middle of a host call.
        vm.SetGlobalFunction("close", (v, state, argc) => { v.Dispose(); return 0; });
        vm.DoString("close()");
        Assert.Equal(0, vm.MemoryKb);
        var again = new LuaVm();
        again.SetGlobalFunction("close", (v, state, argc) => { v.Dispose(); return 0; });
        // The chunk runs on to its end after the close and still delivers both values.
        Assert.Equal(new object?[] { 1L, 2L }, again.Eval("close(); return 1, 2"));
        var fn = (Kelvarn.Scripting.LuaFunctionRef)new LuaVm().Eval("return function() end")[0]!;
        fn.Vm.SetGlobalFunction("close", (v, state, argc) => { v.Dispose(); return 0; });
        // The call that closes the VM still counts as made and returns true. The next call,
        // through another handle of the same VM, returns false.
        Assert.True(((Kelvarn.Scripting.LuaFunctionRef)fn.Vm.Eval("return function() close() end")[0]!).Call());
        Assert.False(fn.Call());
        // On a closed VM, setting the limit and calling Tick must pass quietly, while DoString
        // throws ObjectDisposedException.
        vm.MemoryLimit = 1 << 20;
        vm.Tick();
        Assert.Throws<ObjectDisposedException>(() => vm.DoString("return 1"));
    }

    [Fact]
    public void A_memory_error_at_the_top_says_which_cap_it_hit()
    {
        using var vm = new LuaVm { MemoryLimit = 16 << 20, CallBudget = TimeSpan.FromMinutes(1) };
        Assert.Contains("script memory limit of 16 MB reached", Error(vm, "t = {}; for i = 1, math.huge do t[i] = i end"));
    }
}
