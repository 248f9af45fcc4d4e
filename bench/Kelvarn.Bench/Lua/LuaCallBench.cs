/*
 * Measures calls across the border between C# and Lua in both directions, and allocation inside a
 * script. Setup binds Add3, then compiles three Lua functions and keeps references to them for the
 * benchmarks to call.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Scripting;

namespace Kelvarn.Bench.Lua;

public static class LuaBenchTarget
{
    public static long Sum;

    /// <summary>
    /// The double is truncated before it is added: Add3(5, 2, 3.0) raises Sum by 10.
    /// </summary>
    public static void Add3(int a, long b, double c) => Sum += a + b + (long)c;
}

/// <summary>One bound C# call from Lua, and one Lua callback from C#, each with three numeric arguments.</summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    /// <summary>
    /// BenchmarkDotNet divides by this count, so it must equal the 1000 written in the Lua loops.
    /// </summary>
    private const int CALLS = 1000;
    private LuaVm mVm = null!;
    private LuaFunctionRef mLoop = null!;
    private LuaFunctionRef mCallback = null!;
    private LuaFunctionRef mAllocate = null!;

    [GlobalSetup]
    public void Setup()
    {
        var binder = new LuaBinder();
        binder.Class(typeof(LuaBenchTarget), "Kelvarn.Bench.LuaBenchTarget").Methods("Add3");
        mVm = new LuaVm(binder);
        mLoop = (LuaFunctionRef)mVm.Eval("""
            local add = Kelvarn.Bench.LuaBenchTarget.Add3
            return function() for i = 1, 1000 do add(i, 2, 3.0) end end
            """)[0]!;
        mCallback = (LuaFunctionRef)mVm.Eval("local s = 0; return function(a, b, c) s = s + a + b + c end")[0]!;
        // Every script allocation goes through the VM's allocator.
        mAllocate = (LuaFunctionRef)mVm.Eval("local keep; return function() for i = 1, 1000 do keep = { i, tostring(i) } end end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => mVm.Dispose();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void CSharpCallFromLua() => mLoop.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void LuaCallbackFromCSharp()
    {
        for (int i = 0; i < CALLS; i++)
        {
            mCallback.Call(i, 2L, 3.0);
        }
    }

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void ScriptAllocation() => mAllocate.Call();
}
