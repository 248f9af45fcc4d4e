using System.Runtime.CompilerServices;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The application-wide event bus ("global", ids of <see cref="KvEventType"/>). Every raise reaches its
/// native listeners first and then the script host. Which native table a raise reaches depends on its
/// argument types: two longs go to the three-float listeners (third value 0), two ints only to the script
/// host. Main thread only.
/// </summary>
public class EventDispatcher : KvSingleton<EventDispatcher>
{
    private readonly KvEvent mEvent = new("global");

    /// <summary>
    /// Resolves the script host, or null while there is none. The Lua bridge sets it; a host that is an
    /// engine object counts as absent once destroyed.
    /// </summary>
    public static Func<ILuaEventSink?>? ScriptHost { get; set; }

    public void Register(KvEventType id, OneDelegate<long> listener) => mEvent.Reg((int)id, listener);
    public void Register(KvEventType id, TwoDelegate<long, bool> listener) => mEvent.Reg((int)id, listener);
    [OverloadResolutionPriority(1)]
    public void Register(KvEventType id, TwoDelegate<long, int> listener) => mEvent.Reg((int)id, listener);
    public void Register(KvEventType id, TwoDelegate<long, string> listener) => mEvent.Reg((int)id, listener);
    public void Register(KvEventType id, ThreeDelegate<int, long, int> listener) => mEvent.Reg((int)id, listener);
    [OverloadResolutionPriority(1)]
    public void Register(KvEventType id, ThreeDelegate<float, float, float> listener) => mEvent.Reg((int)id, listener);
    public void Register(KvEventType id, FourDelegate<long, long, int, int> listener) => mEvent.Reg((int)id, listener);
    public void Register(KvEventType id, ParamsDelegate listener) => mEvent.Reg((int)id, listener);

    public void UnRegister(KvEventType id, OneDelegate<long> listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, TwoDelegate<long, bool> listener) => mEvent.Unreg((int)id, listener);
    [OverloadResolutionPriority(1)]
    public void UnRegister(KvEventType id, TwoDelegate<long, int> listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, TwoDelegate<long, string> listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, ThreeDelegate<int, long, int> listener) => mEvent.Unreg((int)id, listener);
    [OverloadResolutionPriority(1)]
    public void UnRegister(KvEventType id, ThreeDelegate<float, float, float> listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, FourDelegate<long, long, int, int> listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, ParamsDelegate listener) => mEvent.Unreg((int)id, listener);
    public void UnRegister(KvEventType id, OneBoolDelegate<string> listener) => mEvent.Unreg((int)id, listener);

    public void Execute(KvEventType id, long a)
    {
        mEvent.Exec((int)id, a);
        CurrentScriptHost()?.DoEvent(id, a);
    }

    public void Execute(KvEventType id, long a, long b)
    {
        mEvent.Exec((int)id, (float)a, (float)b, 0f);
        CurrentScriptHost()?.DoEvent(id, a, b);
    }

    public void Execute(KvEventType id, long a, bool b)
    {
        mEvent.Exec((int)id, a, b);
        CurrentScriptHost()?.DoEvent(id, a, b);
    }

    public void Execute(KvEventType id, long a, string s)
    {
        mEvent.Exec((int)id, a, s);
        CurrentScriptHost()?.DoEvent(id, a, s);
    }

    public void Execute(KvEventType id, int a, long b, int c)
    {
        mEvent.Exec((int)id, a, b, c);
        CurrentScriptHost()?.DoEvent(id, (long)a, b, c);
    }

    public void Execute(KvEventType id, int a, int b)
    {
        mEvent.Exec((int)id, a, b);
        CurrentScriptHost()?.DoEvent(id, (long)a, b);
    }

    public void Execute(KvEventType id, float a, float b, float c)
    {
        mEvent.Exec((int)id, a, b, c);
        CurrentScriptHost()?.DoEvent(id, a, b, c);
    }

    public void Execute(KvEventType id, long a, long b, int c, int d)
    {
        mEvent.Exec((int)id, a, b, c, d);
        CurrentScriptHost()?.DoEvent(id, a, b, c, d);
    }

    public void Execute(KvEventType id, string s, long a)
    {
        // Only array listeners hear this shape, so the array is made for them alone.
        if (mEvent.HasArrayListeners((int)id))
        {
            mEvent.Exec((int)id, new object[] { s, a });
        }
        CurrentScriptHost()?.DoEvent(id, s, a);
    }

    public void Execute(KvEventType id, float a, float b)
    {
        mEvent.Exec((int)id, a, b, 0f);
        CurrentScriptHost()?.DoEvent(id, a, b);
    }

    public void Execute(KvEventType id, params object[] v)
    {
        mEvent.Exec((int)id, v);
        CurrentScriptHost()?.DoEvent(id, v);
    }

    private static ILuaEventSink? CurrentScriptHost()
    {
        ILuaEventSink? host = ScriptHost?.Invoke();
        if (host is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
        {
            return null;
        }

        return host;
    }
}
