using System.Diagnostics;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// The time budget of a host call. Script code runs with no hook set (in this Lua any hook, whatever its
/// count, sends every instruction through the hook path); once the deadline has passed the watchdog arms a
/// count hook on every thread the call is running, and the hook stops the script. Which threads those are is
/// tracked here: each resume, from C# or from a script, pushes its coroutine on the chain for its length.
/// Arming the running thread from the watchdog is what the library allows from a signal handler; unlike a
/// signal handler it runs beside the thread, so it is done once per thread and call, only past the deadline.
/// </summary>
public sealed unsafe partial class LuaVm
{
    private const string OVER_BUDGET = "script stopped: it ran longer than its budget of ";

    // Guards the chain and the arming: the watchdog arms only threads on the chain (live, as they are running
    // or resuming another) and the main state, never after the close.
    private readonly object mWatchLock = new();
    private IntPtr[] mChain = new IntPtr[8];
    private int mChainCount;
    private long mArmedFor;
    private int mArmedCount;
    private bool mWatchClosed;
    private IntPtr mHook;
    private long mDeadline;
    private int mCloseRef;

    /// <summary>How long one host call (with everything it calls) may run before it is stopped with a Lua error.</summary>
    public TimeSpan CallBudget { get; set; } = TimeSpan.FromSeconds(2);

    internal static LuaVm?[] AllVms => s_vms;

    /// <summary>
    /// Marks script code running under a host call: the outermost one starts the time budget, and the memory
    /// cap binds until <see cref="LeaveScript"/>. Returns what <see cref="LeaveScript"/> restores.
    /// </summary>
    private int EnterScript()
    {
        if (mDepth == 0)
        {
            Volatile.Write(ref mDeadline, Stopwatch.GetTimestamp() + (long)(CallBudget.TotalSeconds * Stopwatch.Frequency));
        }
        mDepth++;
        int was = mGuard->Enforce;
        mGuard->Enforce = 1;
        return was;
    }

    private void LeaveScript(int was)
    {
        mGuard->Enforce = was;
        mDepth--;
        if (mDepth == 0)
        {
            Volatile.Write(ref mDeadline, 0);
        }
    }

    /// <summary>The coroutine runs (or resumes another) until the matching <see cref="Untrack"/>.</summary>
    private void Track(IntPtr thread)
    {
        lock (mWatchLock)
        {
            if (mChainCount == mChain.Length)
            {
                Array.Resize(ref mChain, mChain.Length * 2);
            }
            mChain[mChainCount++] = thread;
        }
    }

    private void Untrack()
    {
        lock (mWatchLock)
        {
            mChainCount--;
            if (mArmedCount > mChainCount)
            {
                mArmedCount = mChainCount;
            }
        }
    }

    /// <summary>The watchdog's look at this VM: past its deadline, the running threads get the hook.</summary>
    internal void ArmIfOverBudget(long now)
    {
        long deadline = Volatile.Read(ref mDeadline);
        if (deadline == 0 || now < deadline)
        {
            return;
        }
        lock (mWatchLock)
        {
            if (mWatchClosed || mHook == IntPtr.Zero || Volatile.Read(ref mDeadline) != deadline)
            {
                return;
            }
            if (mArmedFor != deadline)
            {
                mArmedFor = deadline;
                mArmedCount = 0;
                lua_sethook(mL, mHook, LUA_MASKCOUNT, 1);
            }
            // Coroutines resumed since the last look are armed too.
            for (; mArmedCount < mChainCount; mArmedCount++)
            {
                lua_sethook(mChain[mArmedCount], mHook, LUA_MASKCOUNT, 1);
            }
        }
    }

    private void StopWatching()
    {
        lock (mWatchLock)
        {
            mWatchClosed = true;
        }
    }

    /// <summary>The hook's question, on the thread it fired in: the message when the call is over its budget.</summary>
    private int OverBudget(LuaVm vm, IntPtr L, int argc)
    {
        lock (mWatchLock)
        {
            long deadline = Volatile.Read(ref mDeadline);
            if (deadline == 0 || Stopwatch.GetTimestamp() < deadline)
            {
                // Left armed by a call that is over: this one is within its budget.
                lua_sethook(L, IntPtr.Zero, 0, 0);
                return 0;
            }
            // From here on a check now and then is enough, and it lets error handlers on the way out finish.
            lua_sethook(L, mHook, LUA_MASKCOUNT, HOOK_INSTRUCTIONS);
        }
        PushString(L, OVER_BUDGET + (long)CallBudget.TotalMilliseconds + " ms");
        return 1;
    }

    /// <summary>
    /// coroutine.resume for scripts: the library's, with the coroutine on the chain while it runs. It resumes
    /// directly, so a nested resume costs one C level as the library's does.
    /// </summary>
    private int ResumeFromScript(LuaVm vm, IntPtr L, int argc)
    {
        IntPtr co = CoroutineArgument(L, "resume");
        int narg = argc - 1;
        if (co == L)
        {
            Pop(L, narg);
            return Resumed(L, false, "cannot resume non-suspended coroutine");
        }
        if (lua_checkstack(co, narg) == 0)
        {
            return Resumed(L, false, "too many arguments to resume");
        }
        lua_xmove(L, co, narg);
        int nres;
        var previous = mCurrent;
        mCurrent = co;
        Track(co);
        int scope = EnterScript();
        int status;
        try
        {
            status = lua_resume(co, L, narg, &nres);
        }
        finally
        {
            LeaveScript(scope);
            Untrack();
            mCurrent = previous;
        }
        if (status != LUA_OK && status != LUA_YIELD)
        {
            lua_xmove(co, L, 1);
            lua_pushboolean(L, 0);
            lua_rotate(L, -2, 1);
            return 2;
        }
        if (lua_checkstack(L, nres + 1) == 0)
        {
            Pop(co, nres);
            return Resumed(L, false, "too many results to resume");
        }
        lua_xmove(co, L, nres);
        lua_pushboolean(L, 1);
        lua_rotate(L, -nres - 1, 1);
        return nres + 1;
    }

    private static int Resumed(IntPtr L, bool ok, string message)
    {
        lua_pushboolean(L, ok ? 1 : 0);
        PushString(L, message);
        return 2;
    }

    private static IntPtr CoroutineArgument(IntPtr L, string name)
    {
        IntPtr co = lua_tothread(L, 1);
        if (co == IntPtr.Zero)
        {
            throw new LuaBindException("bad argument #1 to '" + name + "' (coroutine expected, got " + TypeName(lua_type(L, 1)) + ")");
        }
        return co;
    }

    // coroutine.close for scripts: the library's, with the coroutine on the chain, as closing one runs its
    // pending close handlers in it.
    private int CloseFromScript(LuaVm vm, IntPtr L, int argc)
    {
        IntPtr co = CoroutineArgument(L, "close");
        PushRegistryOrThrow(L, mCloseRef, LUA_TFUNCTION);
        lua_rotate(L, 1, 1);
        Track(co);
        int scope = EnterScript();
        int status;
        try
        {
            status = PCall(L, argc, LUA_MULTRET, 0);
        }
        finally
        {
            LeaveScript(scope);
            Untrack();
        }
        if (status != LUA_OK)
        {
            throw new LuaBindException(ToText(L, -1) ?? "(error object is not a string)");
        }
        return lua_gettop(L);
    }
}
