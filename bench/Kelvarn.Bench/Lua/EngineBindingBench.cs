using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Scripting;

namespace Kelvarn.Bench.Lua;

/// <summary>
/// Bound engine members called from a script through the client's own binder: an instance method with a number,
/// a property write, an object-valued property read, a static call with an enumeration, and (for comparison) a
/// value-record read, which hands the script a copy of its own; and, as the floor under them, a plain script
/// loop calling a script function.
/// </summary>
[MemoryDiagnoser]
public class EngineBindingBench
{
    private const int CALLS = 1000;
    private HeadlessHost? mHost;
    private LuaVm mVm = null!;
    private LuaFunctionRef mMethod = null!;
    private LuaFunctionRef mSetter = null!;
    private LuaFunctionRef mObjectGetter = null!;
    private LuaFunctionRef mStatic = null!;
    private LuaFunctionRef mValueGetter = null!;
    private LuaFunctionRef mScriptCall = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mVm = new LuaVm(KvLuaBindings.Binder);
        LuaFunctionRef Loop(string body) => (LuaFunctionRef)mVm.Eval("""
            local E = Kelvarn.Engine
            local go = E.GameObject("bench")
            E.RectTransform.Of(go)
            local slider = go:AddComponent(E.UI.Slider)
            slider.MaxValue = 2000
            local light = go:AddComponent(E.Light)
            local key = E.KeyCode.A
            local input = E.Input
            local keep
            local function add(a, b) return a + b end
            return function() for i = 1, 1000 do
            """ + " " + body + " end end")[0]!;
        mMethod = Loop("slider:SetValueWithoutNotify(i)");
        mSetter = Loop("light.Intensity = i");
        mObjectGetter = Loop("keep = go.Transform");
        mStatic = Loop("keep = input.GetKey(key)");
        mValueGetter = Loop("keep = slider.GameObject.Transform.Position");
        mScriptCall = Loop("keep = add(i, 1)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mVm.Dispose();
        mHost?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void InstanceMethod() => mMethod.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void PropertyWrite() => mSetter.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void ObjectPropertyRead() => mObjectGetter.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void StaticWithEnum() => mStatic.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void ValueRecordRead() => mValueGetter.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void PlainScriptCall() => mScriptCall.Call();
}
