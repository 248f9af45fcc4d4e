/*
 * Runs a held Lua function from C# on the state of its VM. Each call builds the same frame: Begin
 * pushes the traceback handler and the function above the current top, the arguments follow,
 * ProtectedCall runs them, and the stack is cut back to the saved top before AfterCall. The Call
 * overloads ask for no results and push each argument by its static type, while Invoke takes boxed
 * arguments and collects the results.
 */
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// A Lua function held from C#. The calls return false without calling anything once the handle is dead;
/// a Lua error inside the function comes back as <see cref="LuaScriptException"/> with the Lua traceback.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaVm vm, IntPtr L, int idx)
        : base(vm, L, idx)
    {
    }

    public bool Call()
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        Vm.ProtectedCall(L, 0, 0, top);
        // Drops whatever the call left above the saved top, so a callback that is still running
        // below finds its stack slots as they were.
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    public bool Call<T1>(T1 a)
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        LuaPush.Push(Vm, L, a);
        Vm.ProtectedCall(L, 1, 0, top);
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    public bool Call<T1, T2>(T1 a, T2 b)
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        // Arguments go left to right directly above the function, and the count given to
        // ProtectedCall must equal the pushes, or Lua would take another slot for the function.
        LuaPush.Push(Vm, L, a);
        LuaPush.Push(Vm, L, b);
        Vm.ProtectedCall(L, 2, 0, top);
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        LuaPush.Push(Vm, L, a);
        LuaPush.Push(Vm, L, b);
        LuaPush.Push(Vm, L, c);
        Vm.ProtectedCall(L, 3, 0, top);
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    public bool Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        LuaPush.Push(Vm, L, a);
        LuaPush.Push(Vm, L, b);
        LuaPush.Push(Vm, L, c);
        LuaPush.Push(Vm, L, d);
        Vm.ProtectedCall(L, 4, 0, top);
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    public bool Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        if (!Begin(out var L, out int top))
        {
            return false;
        }
        LuaPush.Push(Vm, L, a);
        LuaPush.Push(Vm, L, b);
        LuaPush.Push(Vm, L, c);
        LuaPush.Push(Vm, L, d);
        LuaPush.Push(Vm, L, e);
        Vm.ProtectedCall(L, 5, 0, top);
        lua_settop(L, top);
        Vm.AfterCall();
        return true;
    }

    /// <summary>Calls with any arguments and returns every result; an empty array when the handle is dead.</summary>
    public object?[] Invoke(params object?[] args)
    {
        if (!Begin(out var L, out int top))
        {
            return Array.Empty<object?>();
        }
        // Begin reserves a fixed eight slots, too few for an argument list of any length.
        lua_checkstack(L, args.Length + 2);
        foreach (var arg in args)
        {
            Vm.Push(L, arg);
        }
        Vm.ProtectedCall(L, args.Length, LUA_MULTRET, top);
        // The handler still lies at top + 1 and the results start at top + 2: with top 4 and two
        // results lua_gettop gives 7, so n is 2 and slots 6 and 7 are read.
        int n = lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Vm.ToObject(L, top + 2 + i);
        }
        lua_settop(L, top);
        Vm.AfterCall();
        return results;
    }

    /// <summary>
    /// On success the handler is at top + 1 and the function at top + 2, and the caller must
    /// restore top. On a dead handle nothing is pushed.
    /// </summary>
    private bool Begin(out IntPtr L, out int top)
    {
        if (!IsAlive)
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        L = Vm.State;
        // Handler, function and the five arguments of the longest Call overload take seven of
        // these.
        lua_checkstack(L, 8);
        top = lua_gettop(L);
        Vm.PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }
}
