using System.Collections;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// A Lua coroutine as a C# routine: each <see cref="MoveNext"/> resumes it once, <see cref="Current"/> is what
/// it yielded (nil = wait a frame). It ends when the coroutine returns or its VM is closed; a Lua error
/// inside it comes out of <see cref="MoveNext"/> as <see cref="LuaScriptException"/>.
/// </summary>
public sealed unsafe class LuaRoutine : LuaRef, IEnumerator
{
    private readonly IntPtr mThread;
    private bool mDone;

    /// <summary>A routine over the coroutine at <paramref name="idx"/>.</summary>
    internal LuaRoutine(LuaVm vm, IntPtr L, int idx)
        : base(vm, L, idx)
    {
        mThread = lua_tothread(L, idx);
    }

    private LuaRoutine(LuaVm vm, IntPtr L, IntPtr thread)
        : base(vm, L)
    {
        mThread = thread;
    }

    /// <summary>A new coroutine running the function.</summary>
    public static LuaRoutine Create(LuaFunctionRef function)
    {
        function.ThrowIfDead();
        var vm = function.Vm;
        var L = vm.State;
        IntPtr thread = lua_newthread(L);
        var routine = new LuaRoutine(vm, L, thread);
        vm.Watch(L, thread);
        function.PushTo(vm, L);
        lua_xmove(L, thread, 1);
        return routine;
    }

    /// <summary>The coroutine itself: the same for every handle on it.</summary>
    internal IntPtr Thread => mThread;

    public object? Current { get; private set; }

    /// <summary>Resumes once; false once the coroutine has finished (or cannot run any more).</summary>
    public bool MoveNext()
    {
        if (mDone || !IsAlive)
        {
            return false;
        }
        var vm = Vm;
        int status = lua_status(mThread);
        if (status != LUA_OK && status != LUA_YIELD)
        {
            Finish();
            return false;
        }
        int nres;
        int narg = status == LUA_OK ? lua_gettop(mThread) - 1 : 0;
        if (status == LUA_OK && narg < 0)
        {
            // A coroutine that already returned.
            Finish();
            return false;
        }
        status = vm.Resume(mThread, narg, &nres);
        if (vm.IsDisposed)
        {
            mDone = true;
            return false;
        }
        if (status == LUA_YIELD)
        {
            Current = nres > 0 ? vm.ToObject(mThread, -nres) : null;
            lua_settop(mThread, -nres - 1);
            return true;
        }
        if (status == LUA_OK)
        {
            lua_settop(mThread, 0);
            Finish();
            return false;
        }
        var message = ToText(mThread, -1) ?? "(error object is not a string)";
        var trace = vm.Traceback(mThread);
        Finish();
        throw new LuaScriptException(message, trace);
    }

    private void Finish()
    {
        mDone = true;
        Current = null;
        Dispose();
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");
}
