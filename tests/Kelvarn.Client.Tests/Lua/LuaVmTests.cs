/*
 * Covers the everyday contract between C# and a LuaVm: values cross both ways unchanged, errors
 * turn into exceptions or catchable Lua errors, and function handles follow the life of their VM.
 * Tests set globals or run a chunk, then read results with Eval, GetGlobal or the One helper. Each
 * test makes its own VM, so nothing carries over between them.
 */
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Lua")]
public class LuaVmTests
{
    /// <summary>
    /// Gives the first result, or null when there is none, so a chunk that returns nothing looks
    /// the same as one that returns nil.
    /// </summary>
    private static object? One(LuaVm vm, string code) => vm.Eval(code).FirstOrDefault();

    [Fact]
    public void A_throwing_CSharp_function_is_a_catchable_Lua_error_every_time()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // Repeating the throw 10000 times would bring out anything a single failed call leaves
        // behind, such as stack slots. pcall must catch each one, so n ends at 10000 and last
        // holds the final message.
        var result = vm.Eval("""
            local n, last = 0, nil
            for i = 1, 10000 do
              local ok, msg = pcall(Kelvarn.Test.BindStatics.Throw, "boom " .. i)
              if not ok then n = n + 1; last = msg end
            end
            return n, last
            """);
        Assert.Equal(10000L, result[0]);
        Assert.Contains("boom 10000", (string)result[1]!);
        // The VM is still sound afterwards.
        Assert.Equal(3L, One(vm, "return Kelvarn.Test.BindStatics.Add(1, 2)"));
    }

    [Fact]
    public void Values_round_trip_unchanged()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        var bytes = new byte[] { 0, 1, 0, 255, 0x80, 0 };
        vm.SetGlobal("b", bytes);
        Assert.Equal(6L, One(vm, "return #Kelvarn.Test.BindStatics.EchoBytes(b)"));
        // (1 << 62) + 1 has no exact double, so a detour through floating point would lose the
        // final 1 and fail the comparison.
        vm.SetGlobal("big", (1L << 62) + 1);
        Assert.Equal((1L << 62) + 1, One(vm, "return Kelvarn.Test.BindStatics.Echo(big)"));
        Assert.Equal(long.MinValue, One(vm, "return Kelvarn.Test.BindStatics.Echo(math.mininteger)"));
        Assert.Equal(2.5, One(vm, "return 2.5"));
        Assert.Null(One(vm, "return nil"));
        Assert.Equal("héllo ✓", One(vm, "return 'héllo ✓'"));
    }

    [Fact]
    public void Byte_strings_with_zeros_go_through_unchanged()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // The last byte, 0xC3, starts a UTF-8 sequence that never finishes, so decoding to text
        // and back would change it. The script compares r with b inside Lua, byte for byte, before
        // C# reads anything.
        var bytes = new byte[] { 0, 1, 0, 255, 0x80, 0, 0xC3 };
        vm.SetGlobal("b", bytes);
        vm.DoString("r = Kelvarn.Test.BindStatics.EchoBytes(b); same = (r == b); len = #r");
        Assert.Equal(true, vm.GetGlobal("same"));
        Assert.Equal(7L, vm.GetGlobal("len"));
        var table = vm.CreateTable();
        table.Set("v", bytes);
        Assert.Equal(bytes, table.Get<byte[]>("v"));
    }

    /// <summary>
    /// Must not be inlined: the handle has to live in a frame that is gone when the caller
    /// collects, or the runtime could still see it as in use. The weak table lets the test watch
    /// the function without keeping it alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaVm vm) =>
        Assert.IsType<LuaFunctionRef>(vm.Eval("local f = function() end; weak = setmetatable({ f }, { __mode = 'v' }); return f")[0]);

    [Fact]
    public void A_handle_dropped_without_dispose_lets_its_value_go_at_the_next_collection()
    {
        using var vm = new LuaVm();
        TakeAndDrop(vm);
        // The order matters: .NET first finds the dropped handle and runs its finalizer, and then
        // Lua's collection can clear the weak entry, making the length 0.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        vm.FullCollect();
        Assert.Equal(0L, One(vm, "return #weak"));
    }

    [Fact]
    public void A_handle_of_a_closed_VM_is_dead_and_never_called()
    {
        var vm = new LuaVm(BindFixture.Binder);
        vm.DoString("called = 0; function f(x) called = called + 1 end");
        var fn = (LuaFunctionRef)vm.GetGlobal("f")!;
        Assert.True(fn.Call(1));
        // Closed by hand in mid-test, so that fn outlives its VM. After that Call returns false
        // and Invoke gives an empty result; neither throws.
        vm.Dispose();
        Assert.False(fn.IsAlive);
        Assert.False(fn.Call(2));
        Assert.Empty(fn.Invoke(3));
        // A fresh VM has another generation; the old handle stays dead.
        using var next = new LuaVm(BindFixture.Binder);
        Assert.NotEqual(fn.Generation, next.Generation);
        Assert.False(fn.IsAlive);
    }

    [Fact]
    public void A_Lua_error_in_a_callback_carries_message_and_traceback()
    {
        using var vm = new LuaVm();
        vm.DoString("""
            local function inner() error("bad thing") end
            function outer() inner() end
            """, "test.lua");
        var fn = (LuaFunctionRef)vm.GetGlobal("outer")!;
        // An error in the script makes Call throw, unlike a dead handle, for which it returns
        // false.
        var e = Assert.Throws<LuaScriptException>(() => fn.Call());
        Assert.Contains("bad thing", e.Message);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        // Errors in chunks too.
        Assert.Throws<LuaScriptException>(() => vm.DoString("error('x')"));
        // This chunk fails to compile and never runs, yet gives the same exception type as a
        // runtime error.
        Assert.Throws<LuaScriptException>(() => vm.DoString("this is not lua"));
    }

    [Theory]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.remove")]
    [InlineData("return os.rename")]
    [InlineData("return os.exit")]
    [InlineData("return package.loadlib")]
    [InlineData("return dofile")]
    [InlineData("return loadfile")]
    public void The_standard_library_is_reduced(string code)
    {
        using var vm = new LuaVm();
        Assert.Null(One(vm, code));
    }

    [Fact]
    public void Require_finds_only_preloaded_modules()
    {
        using var vm = new LuaVm();
        // io is a standard library name, but require treats it as an unknown module.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("require 'io'"));
        Assert.Contains("module 'io' not found", e.Message);
        // One searcher is left in the list. The checks below show that string and os.time are
        // still there after the reduction.
        Assert.Equal(1L, One(vm, "return #package.searchers"));
        Assert.Equal("table", One(vm, "return type(string)"));
        Assert.Equal("number", One(vm, "return type(os.time())"));
    }
}
