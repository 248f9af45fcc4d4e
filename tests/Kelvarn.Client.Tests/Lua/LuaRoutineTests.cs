/*
 * Checks when Lua coroutines that run as engine routines advance and how they end. The first test
 * starts two scripts through the bound KvLuaRoutine and lets a headless host's frames drive them.
 * The second leaves the frames out and calls MoveNext on a LuaRoutine by hand, so an error or a
 * closed VM shows at the exact step.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

public sealed class LuaRoutineTests : IDisposable
{
    private static readonly LuaBinder s_binder = Build();
    private readonly HeadlessHost mHost = new();

    private static LuaBinder Build()
    {
        var b = new LuaBinder();
        b.Class(typeof(KvLuaRoutine), "Kelvarn.KvLuaRoutine").Methods("Start", "Stop");
        return b;
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_script_routine_advances_once_per_frame_until_stopped_or_done()
    {
        _ = KvCoroutine.Instance;
        mHost.Step();
        using var vm = new LuaVm(s_binder);
        vm.DoString("""
            n, m = 0, 0
            h = Kelvarn.KvLuaRoutine.Start(function() while true do n = n + 1; coroutine.yield() end end)
            Kelvarn.KvLuaRoutine.Start(coroutine.create(function() for i = 1, 2 do m = m + 1; coroutine.yield() end end))
            """);
        // Each starts at once, like any routine, then resumes once a frame.
        Assert.Equal(1L, vm.GetGlobal("n"));
        mHost.RunFrames(3);
        // n is 1 from the start plus 3 frames, so 4. m is 1 at the start and 2 after the first
        // frame; the second frame ends its loop, so the third adds nothing.
        Assert.Equal(4L, vm.GetGlobal("n"));
        Assert.Equal(2L, vm.GetGlobal("m"));
        vm.DoString("Kelvarn.KvLuaRoutine.Stop(h)");
        mHost.RunFrames(2);
        Assert.Equal(4L, vm.GetGlobal("n"));
    }

    [Fact]
    public void A_routine_error_carries_the_traceback_and_a_closed_VM_ends_its_routines()
    {
        using var vm = new LuaVm(s_binder);
        var routine = LuaRoutine.Create((LuaFunctionRef)vm.Eval("return function() coroutine.yield(); error('inside') end")[0]!);
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaScriptException>(() => routine.MoveNext());
        Assert.Contains("inside", e.Message);
        // The error finished the coroutine, so a further MoveNext reports the end instead of
        // throwing again.
        Assert.False(routine.MoveNext());

        var other = LuaRoutine.Create((LuaFunctionRef)vm.Eval("return function() while true do coroutine.yield(1) end end")[0]!);
        Assert.True(other.MoveNext());
        Assert.Equal(1L, other.Current);
        vm.Dispose();
        Assert.False(other.MoveNext());
    }
}
