using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// The scripts' routine bridge: a Lua function or coroutine run as a routine of the client's routine host,
/// resumed once per frame (a yielded value is what the routine waits on; nil waits one frame).
/// </summary>
public static class KvLuaRoutine
{
    /// <summary>Starts the routine; none when the routine host does not exist.</summary>
    public static RoutineHandle? Start(object routine)
    {
        var enumerator = routine switch
        {
            LuaRoutine r => r,
            LuaFunctionRef f => LuaRoutine.Create(f),
            _ => throw new LuaBindException("bad argument #1 to 'Start' (function or coroutine expected)"),
        };
        return KvCoroutine.Execute(enumerator);
    }

    public static void Stop(RoutineHandle? handle)
    {
        if (handle is not null && handle.IsRunning)
        {
            handle.Owner.StopRoutine(handle);
        }
    }
}
