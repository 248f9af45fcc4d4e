using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// One Lua 5.4 VM with the reduced standard library, the classes of its binder, and the C# side of every
/// value it holds. Each VM has a process-wide generation number: handles taken from it read as dead once it
/// is disposed, and are never called. Main thread only (finalizers only queue references for release).
/// </summary>
public sealed unsafe partial class LuaVm : IDisposable
{
    private static readonly object s_lock = new();
    private static volatile LuaVm?[] s_vms = new LuaVm?[8];
    private static int s_generation;

    private readonly KeraLua.Lua mLua;
    internal readonly IntPtr mL;
    internal readonly int mId;
    private readonly List<LuaCallback> mFunctions = new();
    internal readonly LuaObjectTable mObjects = new();
    private readonly ConcurrentQueue<int> mReleased = new();
    private readonly int mWrapRef;
    private readonly int mWrap1Ref;
    private readonly int mWrap0Ref;
    private readonly int mHandlerRef;
    private readonly int mObjectMetaRef;
    private readonly int mClassMetaRef;
    private readonly int mEnumRef;
    private readonly int mCacheRef;
    private readonly int mSetRef;
    private IntPtr mCurrent;
    private int mDepth;
    private bool mCloseRequested;
    private bool mClosed;

    /// <summary>A VM with the reduced standard library and every class of <paramref name="binder"/>.</summary>
    public LuaVm(LuaBinder? binder = null)
    {
        Binder = binder ?? LuaBinder.Empty;
        Generation = Interlocked.Increment(ref s_generation);
        mLua = new KeraLua.Lua(openLibs: true);
        mL = mLua.Handle;
        lock (s_lock)
        {
            var vms = s_vms;
            int id = Array.IndexOf(vms, null, 1);
            if (id < 0)
            {
                id = vms.Length;
                Array.Resize(ref vms, vms.Length * 2);
            }
            vms[id] = this;
            s_vms = vms;
            mId = id;
        }

        InstallGuard();
        RunInit(RESTRICT, "=restrict", 0);
        RunInit(LuaBootstrap.SOURCE, "=bootstrap", 7);
        mEnumRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mClassMetaRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mObjectMetaRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mHandlerRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mWrapRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mWrap1Ref = luaL_ref(mL, LUA_REGISTRYINDEX);
        mWrap0Ref = luaL_ref(mL, LUA_REGISTRYINDEX);
        RunInit("return setmetatable({}, { __mode = 'v' })", "=cache", 1);
        mCacheRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        RunInit("return function(t, k, v) t[k] = v end", "=set", 1);
        mSetRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        InstallSandbox();
        BuildClasses();
    }

    // Removes what reaches files, processes and native code; modules come only from preload and added loaders.
    private const string RESTRICT = """
io = nil
package.loaded.io = nil
for _, k in ipairs({ "execute", "remove", "rename", "exit", "tmpname" }) do os[k] = nil end
package.loadlib = nil
dofile = nil
loadfile = nil
package.path = ""
package.cpath = ""
package.searchers = { package.searchers[1] }
""";

    /// <summary>Generation of this VM; a handle's generation must match for the handle to be alive.</summary>
    public int Generation { get; }

    public LuaBinder Binder { get; }

    /// <summary>True from the moment <see cref="Dispose"/> is asked for.</summary>
    public bool IsDisposed => mCloseRequested;

    /// <summary>The Lua state currently running C# code (a coroutine's), else the main state.</summary>
    internal IntPtr State => mCurrent != IntPtr.Zero ? mCurrent : mL;

    /// <summary>Objects the VM's userdata currently stand for.</summary>
    public int LiveObjectCount => mObjects.Count;

    internal static LuaVm? FromId(long id)
    {
        var vms = s_vms;
        return (ulong)id < (ulong)vms.Length ? vms[id] : null;
    }

    /// <summary>Closes the VM; asked for from inside a Lua call, the close waits until that call has returned.</summary>
    public void Dispose()
    {
        mCloseRequested = true;
        if (mDepth == 0)
        {
            Close();
        }
    }

    private void Close()
    {
        if (mClosed)
        {
            return;
        }
        mClosed = true;
        // Finalizers of userdata run during the close and still find this VM; the allocator needs its guard to the end.
        mGuard->Enforce = 0;
        StopWatching();
        mLua.Close();
        FreeGuard();
        mObjects.Clear();
        mRecordBoxes.Clear();
        mFunctions.Clear();
        while (mReleased.TryDequeue(out _))
        {
        }
        lock (s_lock)
        {
            s_vms[mId] = null;
        }
    }

    private void ThrowIfDisposed()
    {
        if (mCloseRequested)
        {
            throw new ObjectDisposedException(nameof(LuaVm));
        }
    }

    private void RunInit(string code, string name, int results)
    {
        if (LoadBuffer(mL, System.Text.Encoding.UTF8.GetBytes(code), name) != LUA_OK || PCall(mL, 0, results, 0) != LUA_OK)
        {
            var message = ToText(mL, -1);
            throw new InvalidOperationException("Lua start-up failed: " + message);
        }
    }

    /// <summary>Runs a chunk; a Lua error comes back as <see cref="LuaScriptException"/>.</summary>
    public void DoString(string code, string chunkName = "chunk") => DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes; returns nothing.</summary>
    public void DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        IntPtr L = State;
        int top = lua_gettop(L);
        PushHandler(L);
        if (LoadBuffer(L, code, chunkName) != LUA_OK)
        {
            var message = ToText(L, -1) ?? "load failed";
            lua_settop(L, top);
            throw new LuaScriptException(message, null);
        }
        ProtectedCall(L, 0, 0, top);
        lua_settop(L, top);
        AfterCall();
    }

    /// <summary>Runs a chunk and returns its results converted to C# values.</summary>
    public object?[] Eval(string code, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        IntPtr L = State;
        int top = lua_gettop(L);
        PushHandler(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName) != LUA_OK)
        {
            var message = ToText(L, -1) ?? "load failed";
            lua_settop(L, top);
            throw new LuaScriptException(message, null);
        }
        ProtectedCall(L, 0, LUA_MULTRET, top);
        int n = lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }
        lua_settop(L, top);
        AfterCall();
        return results;
    }

    /// <summary>
    /// Calls the function under its arguments with the error handler at <paramref name="top"/> + 1; on a Lua
    /// error the stack goes back to <paramref name="top"/> and the error is thrown. On success the caller
    /// reads its results, then calls <see cref="AfterCall"/>: a close asked for during the call happens there.
    /// </summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int top)
    {
        int scope = EnterScript();
        int status;
        try
        {
            status = PCall(L, nargs, nresults, top + 1);
        }
        finally
        {
            LeaveScript(scope);
        }
        if (status != LUA_OK)
        {
            var text = FailureText(L, status);
            lua_settop(L, top);
            AfterCall();
            throw LuaScriptException.FromHandlerText(text);
        }
    }

    internal void AfterCall()
    {
        if (mDepth == 0 && mCloseRequested)
        {
            Close();
        }
    }

    internal unsafe int Resume(IntPtr thread, int narg, int* nres)
    {
        int scope = EnterScript();
        var previous = mCurrent;
        mCurrent = thread;
        Track(thread);
        try
        {
            int status = lua_resume(thread, previous != IntPtr.Zero ? previous : mL, narg, nres);
            if (status == LUA_ERRMEM)
            {
                // The message says which cap the coroutine hit. Pushing it allocates outside any protected call,
                // so the cap may not refuse it: a refusal there would end the process.
                int csharp = EnterCSharp();
                var text = FailureText(thread, status);
                Pop(thread, 1);
                PushString(thread, text);
                LeaveCSharp(csharp);
            }
            return status;
        }
        finally
        {
            Untrack();
            mCurrent = previous;
            LeaveScript(scope);
            AfterCall();
        }
    }

    /// <summary>The traceback of a coroutine that stopped on an error.</summary>
    internal unsafe string Traceback(IntPtr thread)
    {
        var L = mClosed ? IntPtr.Zero : mL;
        if (L == IntPtr.Zero)
        {
            return string.Empty;
        }
        luaL_traceback(L, thread, null, 0);
        var text = ToText(L, -1) ?? string.Empty;
        Pop(L, 1);
        return text;
    }

    internal void PushHandler(IntPtr L) => PushRegistryOrThrow(L, mHandlerRef, LUA_TFUNCTION);

    /// <summary>The housekeeping tick: releases references dropped by finalizers, then one GC step.</summary>
    public void Tick()
    {
        if (mCloseRequested)
        {
            return;
        }
        ReleaseDropped();
        // Script finalizers may run in the step.
        int scope = EnterScript();
        lua_gc(mL, LUA_GCSTEP, 0, 0, 0);
        LeaveScript(scope);
    }

    /// <summary>A full collection (tests and low memory).</summary>
    public void FullCollect()
    {
        if (mCloseRequested)
        {
            return;
        }
        ReleaseDropped();
        lua_gc(mL, LUA_GCCOLLECT, 0, 0, 0);
    }

    /// <summary>Memory the VM uses, in kilobytes.</summary>
    public int MemoryKb => mClosed ? 0 : lua_gc(mL, LUA_GCCOUNT, 0, 0, 0);

    internal void ReleaseDropped()
    {
        while (mReleased.TryDequeue(out int reference))
        {
            luaL_unref(mL, LUA_REGISTRYINDEX, reference);
        }
    }

    /// <summary>Queues a registry reference for release on the main thread (finalizers).</summary>
    internal void QueueRelease(int reference)
    {
        if (!mClosed)
        {
            mReleased.Enqueue(reference);
        }
    }

    internal void Unref(int reference)
    {
        if (!mClosed && reference > 0)
        {
            luaL_unref(mL, LUA_REGISTRYINDEX, reference);
        }
    }

    // ---- C# functions seen from Lua ----

    /// <summary>Pushes a C# function; with <paramref name="wrapped"/> its exceptions become Lua errors.</summary>
    public void PushFunction(IntPtr L, LuaCallback fn, bool wrapped = true)
    {
        if (!wrapped)
        {
            PushDispatch(L, fn, resultFirst: false);
            return;
        }
        int results = LuaInvokerCompiler.ResultCount(fn);
        PushRegistryOrThrow(L, results switch { 0 => mWrap0Ref, 1 => mWrap1Ref, _ => mWrapRef }, LUA_TFUNCTION);
        PushDispatch(L, fn, resultFirst: results == 1);
        if (PCall(L, 1, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("wrapping a function failed");
        }
    }

    /// <summary>
    /// Pushes the bare C function of a member read, for the object metatables to call inline: it gives
    /// (value, true) or (message, false), so no wrapper call stands between the script and the read.
    /// </summary>
    internal void PushReader(IntPtr L, LuaCallback fn) => PushDispatch(L, fn, resultFirst: true);

    // One upvalue: the VM id in the high half, the function's index (and its result order) in the low half.
    private void PushDispatch(IntPtr L, LuaCallback fn, bool resultFirst)
    {
        int id = mFunctions.Count;
        mFunctions.Add(fn);
        long key = ((long)mId << 32) | ((long)id << 1) | (resultFirst ? 1L : 0L);
        lua_pushinteger(L, key);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>Sets a global to a C# function.</summary>
    public void SetGlobalFunction(string name, LuaCallback fn)
    {
        ThrowIfDisposed();
        IntPtr L = State;
        PushGlobals(L);
        PushFunction(L, fn);
        RawSetField(L, -2, name);
        Pop(L, 1);
    }

    // Room a C function has on entry beyond its arguments without asking for more.
    private const int LUA_MINSTACK = 20;

    /// <summary>
    /// Runs the C# function of the closure. Results go back as (true, results...), or as (result, true) for a
    /// one-result function pushed with the result first (which then always gives one); a failure as (false,
    /// message), or (message, false) with the result first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        int argc = lua_gettop(L);
        long key = lua_tointegerx(L, UpvalueIndex(1), null);
        var vm = FromId(key >> 32);
        int fid = (int)((uint)key >> 1);
        var functions = vm?.mFunctions;
        if (vm is null || vm.mClosed || (uint)fid >= (uint)functions!.Count)
        {
            return Failure(L, argc, "the Lua VM of this function is closed", (key & 1) != 0);
        }
        var previous = vm.mCurrent;
        vm.mCurrent = L;
        vm.mDepth++;
        int scope = vm.EnterCSharp();
        int n = 0;
        string? error = null;
        // Only the C# call sits in the try (calls into Lua inside one are not inlined); the results are
        // handled while allocations still may not fail, and every exception is caught, so the state is
        // always put back below.
        try
        {
            n = functions[fid](vm, L, argc);
        }
        catch (Exception e)
        {
            error = e is LuaScriptException ? e.Message : ErrorText(e);
        }
        int results = error is null ? Results(L, argc, n, (key & 1) != 0) : Failure(L, argc, error, (key & 1) != 0);
        vm.LeaveCSharp(scope);
        vm.mDepth--;
        vm.mCurrent = previous;
        return results;
    }

    private static int Results(IntPtr L, int argc, int n, bool resultFirst)
    {
        // The marker goes on after the call, so a missing argument reads as none; the stack has room for
        // it unless the call pushed past what a C function is given.
        if (lua_gettop(L) >= argc + LUA_MINSTACK - 1)
        {
            lua_checkstack(L, 2);
        }
        if (resultFirst)
        {
            if (n != 1)
            {
                OneResult(L, n);
            }
            lua_pushboolean(L, 1);
            return 2;
        }
        lua_pushboolean(L, 1);
        if (n > 0)
        {
            lua_rotate(L, -n - 1, 1);
        }
        return n + 1;
    }

    // (false, message), or (message, false) for a function pushed with the result first: its caller then
    // tells the two apart with a plain truth test.
    private static int Failure(IntPtr L, int argc, string error, bool resultFirst)
    {
        lua_settop(L, argc);
        if (resultFirst)
        {
            PushString(L, error);
            lua_pushboolean(L, 0);
        }
        else
        {
            lua_pushboolean(L, 0);
            PushString(L, error);
        }
        return 2;
    }

    // Leaves the first of n results on top (nil for none).
    private static void OneResult(IntPtr L, int n)
    {
        if (n == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            Pop(L, n - 1);
        }
    }

    private static string ErrorText(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        return e is LuaBindException ? e.Message : e.GetType().Name + ": " + e.Message;
    }

    // ---- tables kept by the VM ----

    internal void PushCache(IntPtr L) => PushRegistryOrThrow(L, mCacheRef, LUA_TTABLE);

    /// <summary>
    /// t[k] = v in protected mode, with t at <paramref name="tableIdx"/> and k and v on top (both popped);
    /// false (and the message) when the assignment raised.
    /// </summary>
    public bool ProtectedSet(IntPtr L, int tableIdx, out string? error)
    {
        tableIdx = lua_absindex(L, tableIdx);
        PushRegistryOrThrow(L, mSetRef, LUA_TFUNCTION);
        lua_pushvalue(L, tableIdx);
        lua_rotate(L, -4, 2);
        // stack: set, t, k, v
        int scope = EnterScript();
        int status = PCall(L, 3, 0, 0);
        LeaveScript(scope);
        if (status != LUA_OK)
        {
            error = FailureText(L, status);
            Pop(L, 1);
            return false;
        }
        error = null;
        return true;
    }
}
