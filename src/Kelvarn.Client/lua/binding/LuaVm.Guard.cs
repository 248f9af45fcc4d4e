using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// What keeps a script from taking the process with it: a memory cap in the VM's allocator and a time budget
/// per host call (LuaVm.Budget). Both bind only while script code runs under a host call: C# code
/// (callbacks, the host's own pushes) may not see a Lua error, so there the cap lets allocations through and
/// the next script allocation fails instead.
/// </summary>
public sealed unsafe partial class LuaVm
{
    public const long DEFAULT_MEMORY_LIMIT = 512L * 1024 * 1024;
    private const int HOOK_INSTRUCTIONS = 20000;
    private const int SMALL_BLOCK = 4096;

    [StructLayout(LayoutKind.Sequential)]
    private struct AllocGuard
    {
        public IntPtr Inner;
        public IntPtr InnerUd;
        public long Used;
        public long Limit;
        public int Enforce;
    }

    // A closed VM's guard: what still touches the guard after the close writes here, never to freed memory.
    private static readonly AllocGuard* s_closedGuard = (AllocGuard*)NativeMemory.AllocZeroed((nuint)sizeof(AllocGuard));

    private AllocGuard* mGuard;
    private int mWatchRef;

    /// <summary>
    /// Most bytes the scripts may hold; beyond it a script allocation is a Lua memory error (blocks of up to
    /// 4 KB may go a quarter over).
    /// </summary>
    public long MemoryLimit
    {
        get => mGuard->Limit;
        set => mGuard->Limit = value;
    }

    // The sandbox proper: after the bootstrap has taken what it needs, everything that reaches the registry,
    // the host's memory or the process goes. Every thread gets the budget hook's function with no mask (a new
    // one has none): it costs nothing until the watchdog arms it. Resumes and closes go through the host,
    // which tracks the running coroutines.
    private const string SANDBOX = """
local over, resume, close = ...
local sethook, cocreate, coclose = debug.sethook, coroutine.create, coroutine.close
local load, error, type, rawget, setmetatable = load, error, type, rawget, setmetatable

local function hook()
  local m = over()
  if m then error(m, 2) end
end

local function watch(co)
  sethook(co, hook, "")
  return co
end
-- Set once with a count, so that the host can read the C hook that calls this function.
sethook(hook, "", 1 << 30)

coroutine.create = function(f) return watch(cocreate(f)) end
coroutine.resume = resume
coroutine.close = close
local function passon(co, ok, ...)
  if ok then return ... end
  close(co)
  local e = ...
  error(e, type(e) == "string" and 2 or 0)
end
coroutine.wrap = function(f)
  local co = watch(cocreate(f))
  return function(...) return passon(co, resume(co, ...)) end
end

-- Finalizers run with hooks off, so a looping one could not be stopped.
_G.setmetatable = function(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then error("__gc is not available to scripts", 2) end
  return setmetatable(t, mt)
end
_G.load = function(chunk, name, mode, ...) return load(chunk, name, "t", ...) end
debug = nil
package.loaded.debug = nil
string.dump = nil
os.getenv = nil
os.setlocale = nil
package.searchpath = nil
return watch, coclose
""";

    private void InstallGuard()
    {
        mGuard = (AllocGuard*)NativeMemory.AllocZeroed((nuint)sizeof(AllocGuard));
        IntPtr ud;
        mGuard->Inner = lua_getallocf(mL, &ud);
        mGuard->InnerUd = ud;
        mGuard->Used = ((long)lua_gc(mL, LUA_GCCOUNT, 0, 0, 0) << 10) + lua_gc(mL, LUA_GCCOUNTB, 0, 0, 0);
        mGuard->Limit = DEFAULT_MEMORY_LIMIT;
        lua_setallocf(mL, &Allocate, (IntPtr)mGuard);
    }

    private void InstallSandbox()
    {
        if (LoadBuffer(mL, System.Text.Encoding.UTF8.GetBytes(SANDBOX), "=sandbox") != LUA_OK)
        {
            throw new InvalidOperationException("Lua start-up failed: " + ToText(mL, -1));
        }
        PushFunction(mL, OverBudget);
        PushFunction(mL, ResumeFromScript);
        PushFunction(mL, CloseFromScript);
        if (PCall(mL, 3, 2, 0) != LUA_OK)
        {
            throw new InvalidOperationException("Lua start-up failed: " + ToText(mL, -1));
        }
        mCloseRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        mWatchRef = luaL_ref(mL, LUA_REGISTRYINDEX);
        // The debug library's C hook: armed with a count on a thread, it calls that thread's hook function.
        mHook = lua_gethook(mL);
        lua_sethook(mL, IntPtr.Zero, 0, 0);
        LuaBudgetWatchdog.EnsureRunning();
    }

    /// <summary>Gives a coroutine made from C# the budget hook that script-made ones get.</summary>
    internal void Watch(IntPtr L, IntPtr thread)
    {
        if (!PushRegistry(L, mWatchRef, LUA_TFUNCTION))
        {
            return;
        }
        lua_pushthread(thread);
        lua_xmove(thread, L, 1);
        if (PCall(L, 1, 0, 0) != LUA_OK)
        {
            Pop(L, 1);
        }
    }

    /// <summary>C# code runs: allocations may not fail here. Returns what <see cref="LeaveCSharp"/> restores.</summary>
    private int EnterCSharp()
    {
        int was = mGuard->Enforce;
        mGuard->Enforce = 0;
        return was;
    }

    private void LeaveCSharp(int was) => mGuard->Enforce = was;

    /// <summary>The error a failed host call reports: a memory error says which cap it hit.</summary>
    private string FailureText(IntPtr L, int status)
    {
        var text = ToText(L, -1) ?? "(error object is not a string)";
        return status == LUA_ERRMEM ? "script memory limit of " + (MemoryLimit >> 20) + " MB reached (" + text + ")" : text;
    }

    private void FreeGuard()
    {
        if (mGuard != null && mGuard != s_closedGuard)
        {
            NativeMemory.Free(mGuard);
            mGuard = s_closedGuard;
        }
    }

    /// <summary>Pushes a registry slot of the host; false (nothing pushed) when a script replaced its value.</summary>
    internal bool PushRegistry(IntPtr L, int reference, int type)
    {
        if (lua_rawgeti(L, LUA_REGISTRYINDEX, reference) == type)
        {
            return true;
        }
        Pop(L, 1);
        return false;
    }

    /// <summary>Like <see cref="PushRegistry"/>, but a replaced slot is an error.</summary>
    internal void PushRegistryOrThrow(IntPtr L, int reference, int type)
    {
        if (!PushRegistry(L, reference, type))
        {
            throw new InvalidOperationException("a Lua registry slot of the host no longer holds its " + TypeName(type));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var guard = (AllocGuard*)ud;
        var inner = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)guard->Inner;
        // Without a block the old size is a type tag, not a size.
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        long grow = (long)nsize - old;
        // Lua relies on frees and shrinks never failing. Small blocks get a margin over the cap: a finalizer's
        // call needs a few, and one refused leaves its object's slot held for good.
        long limit = guard->Limit + (nsize <= SMALL_BLOCK ? guard->Limit >> 2 : 0);
        if (grow > 0 && guard->Enforce != 0 && guard->Used + grow > limit)
        {
            return IntPtr.Zero;
        }
        var p = inner(guard->InnerUd, ptr, osize, nsize);
        if (p != IntPtr.Zero || nsize == 0)
        {
            guard->Used += grow;
        }
        return p;
    }
}
