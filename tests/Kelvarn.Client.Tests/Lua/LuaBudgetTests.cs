using System.Diagnostics;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// The call budget, whose hook is armed only once a call has run past its deadline: every thread the call is
/// running must get it, and a hook left armed from a stopped call must not stop the next one.
/// </summary>
[Collection("Lua")]
public class LuaBudgetTests
{
    private const int BUDGET_MS = 100;
    private const string ROUTINE = "routine:";

    [Theory]
    // A coroutine resumed from C#, looping at its first resume and after a yield.
    [InlineData(ROUTINE + "return function() while true do end end")]
    [InlineData(ROUTINE + "return function() coroutine.yield() local n = 0 while true do n = n + 1 end end")]
    // A script coroutine inside one resumed from C#.
    [InlineData(ROUTINE + "return function() coroutine.wrap(function() while true do end end)() end")]
    // Coroutines inside coroutines, resumed from scripts.
    [InlineData("coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end); local ok, e = coroutine.resume(co); error(e, 0)")]
    // A nested host call inside a coroutine.
    [InlineData("coroutine.wrap(function() Kelvarn.Test.BindStatics.Apply(function() while true do end end, 1, 2) end)()")]
    // The close handlers a close runs in the coroutine.
    [InlineData("""
        local co = coroutine.create(function()
          local x <close> = setmetatable({}, { __close = function() while true do end end })
          coroutine.yield()
        end)
        coroutine.resume(co)
        local ok, e = coroutine.close(co)
        error(e, 0)
        """)]
    // The running coroutine changes all the time: whichever runs at the deadline is stopped.
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end); while true do co() end")]
    public void A_runaway_is_stopped_on_whichever_thread_runs_it(string code) =>
        // In a child process: a runaway left running never ends, and the child's time-out fails the test.
        Child.ChildRun.Passes(typeof(LuaBudgetTests), nameof(RunawayIsStopped), code);

    internal static void RunawayIsStopped(string code)
    {
        using var vm = new LuaVm(BindFixture.Binder) { CallBudget = TimeSpan.FromMilliseconds(BUDGET_MS) };
        var clock = Stopwatch.StartNew();
        string message;
        if (code.StartsWith(ROUTINE, StringComparison.Ordinal))
        {
            var routine = LuaRoutine.Create((LuaFunctionRef)vm.Eval(code[ROUTINE.Length..])[0]!);
            message = Assert.Throws<LuaScriptException>(() =>
            {
                while (routine.MoveNext())
                {
                    clock.Restart();
                }
            }).Message;
        }
        else
        {
            message = Assert.Throws<LuaScriptException>(() => vm.DoString(code)).Message;
        }
        var took = clock.Elapsed;
        Assert.Contains("script stopped: it ran longer than its budget of " + BUDGET_MS + " ms", message);
        Assert.True(took >= TimeSpan.FromMilliseconds(BUDGET_MS), "stopped after " + took.TotalMilliseconds + " ms");
        Assert.True(took < TimeSpan.FromSeconds(5), "stopped only after " + took.TotalMilliseconds + " ms");
        Assert.Equal(2L, vm.Eval("return 1 + 1")[0]);
    }

    [Fact]
    public void After_a_stopped_call_the_next_calls_run_to_their_end() =>
        Child.ChildRun.Passes(typeof(LuaBudgetTests), nameof(NextCallsRun));

    internal static void NextCallsRun()
    {
        using var vm = new LuaVm(BindFixture.Binder) { CallBudget = TimeSpan.FromMilliseconds(BUDGET_MS) };
        // Stopped while the main state and a live coroutine (and the routine below) take turns, so the hook is
        // left armed on threads that run again later.
        vm.DoString("co = coroutine.create(function() while true do coroutine.yield() end end)");
        var routine = LuaRoutine.Create((LuaFunctionRef)vm.Eval("return function() while true do coroutine.resume(co); coroutine.yield() end end")[0]!);
        Assert.Contains("ran longer than its budget", Assert.Throws<LuaScriptException>(() => vm.DoString("while true do coroutine.resume(co) end")).Message);
        Assert.Contains("ran longer than its budget", Assert.Throws<LuaScriptException>(() =>
            vm.DoString("Kelvarn.Test.BindStatics.Apply(function() while true do coroutine.resume(co) end end, 1, 2)")).Message);
        // A roomy budget now: a left-armed hook that misjudged the new call would stop it all the same.
        vm.CallBudget = TimeSpan.FromSeconds(30);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("done", vm.Eval("local t = os.clock() while os.clock() - t < 0.05 do coroutine.resume(co) end return 'done'")[0]);
            Assert.True(routine.MoveNext());
        }
    }

    [Fact]
    public void A_long_lived_coroutine_is_never_stopped_while_each_resume_is_short()
    {
        using var vm = new LuaVm { CallBudget = TimeSpan.FromMilliseconds(20) };
        // Each resume runs about 2 ms; all of them together run far past the budget.
        vm.DoString("""
            function busy() local t = os.clock() while os.clock() - t < 0.002 do end end
            local n = 0
            local co = coroutine.wrap(function() while true do busy(); n = n + 1; coroutine.yield(n) end end)
            function step() return co() end
            """);
        var routine = LuaRoutine.Create((LuaFunctionRef)vm.Eval("return function() local n = 0 while true do busy(); n = n + 1; coroutine.yield(n) end end")[0]!);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.ElapsedMilliseconds < 300)
        {
            Assert.True(routine.MoveNext());
            frames = (long)vm.Eval("return step()")[0]!;
        }
        Assert.Equal(frames, Convert.ToInt64(routine.Current, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(frames > 10, frames + " frames");
    }

    [Theory]
    [InlineData("return coroutine.resume(nil)", "bad argument #1 to 'resume' (coroutine expected, got nil)")]
    [InlineData("return coroutine.close(1)", "bad argument #1 to 'close' (coroutine expected, got number)")]
    [InlineData("return coroutine.resume(coroutine.running())", "cannot resume non-suspended coroutine")]
    [InlineData("local co = coroutine.create(function() end); coroutine.resume(co); return coroutine.resume(co)", "cannot resume dead coroutine")]
    [InlineData("return coroutine.wrap(function() coroutine.close(coroutine.running()) end)()", "cannot close a running coroutine")]
    public void Resume_and_close_keep_the_library_s_answers(string code, string message)
    {
        using var vm = new LuaVm();
        var r = RunOrError(vm, code);
        Assert.Contains(message, r);
        // Results and errors pass through as they are.
        Assert.Equal(new object?[] { true, 1L, 2L, false, "x", false, "x", true },
            vm.Eval("""
                local co = coroutine.create(function(a) local b = coroutine.yield(a, 2); error(b, 0) end)
                local _, x, y = coroutine.resume(co, 1)
                local ok, e = coroutine.resume(co, "x")
                local closed, ce = coroutine.close(co)
                return true, x, y, ok, e, closed, ce, coroutine.close(coroutine.create(print))
                """));
    }

    [Fact]
    public void Coroutines_resumed_from_scripts_nest_as_deep_as_before()
    {
        using var vm = new LuaVm();
        Assert.Equal(150L, vm.Eval("""
            local function nest(n) if n == 0 then return 0 end return coroutine.wrap(function() return 1 + nest(n - 1) end)() end
            return nest(150)
            """)[0]);
    }

    private static string RunOrError(LuaVm vm, string code)
    {
        try
        {
            return string.Join(",", vm.Eval(code));
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
    }
}
