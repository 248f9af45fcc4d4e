using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>Globals, new tables and the raw stack operations the host's data channel works with.</summary>
public sealed partial class LuaVm
{
    public LuaTableRef CreateTable()
    {
        ThrowIfDisposed();
        var L = State;
        lua_createtable(L, 0, 0);
        var table = new LuaTableRef(this, L, -1);
        Pop(L, 1);
        return table;
    }

    /// <summary>
    /// A new empty table in <paramref name="reuse"/> when it is a live handle of this VM (its old table is let go,
    /// and stays whoever else's holds it), else in a new handle: for a handle refilled call after call.
    /// </summary>
    public LuaTableRef CreateTable(LuaTableRef? reuse)
    {
        if (reuse is null || !reuse.IsAlive || !ReferenceEquals(reuse.Vm, this))
        {
            return CreateTable();
        }
        reuse.HoldNewTable(State);
        return reuse;
    }

    /// <summary>A global converted as <see cref="ToObject"/> does (functions and tables as handles).</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        var L = State;
        PushGlobals(L);
        PushString(L, name);
        lua_rawget(L, -2);
        var value = ToObject(L, -1);
        Pop(L, 2);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        var L = State;
        PushGlobals(L);
        PushString(L, name);
        Push(L, value);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    // The stack calls do nothing on a VM closed meanwhile (a call that asked for its close has returned).
    public int GetTop() => mClosed ? 0 : lua_gettop(State);

    public void SetTop(int top)
    {
        if (!mClosed)
        {
            lua_settop(State, top);
        }
    }

    public void PopValues(int n)
    {
        if (!mClosed)
        {
            LuaNative.Pop(State, n);
        }
    }

    /// <summary>A registry reference to the global (Lua's nil reference when it is nil).</summary>
    public int RefGlobal(string name)
    {
        ThrowIfDisposed();
        var L = State;
        PushGlobals(L);
        PushString(L, name);
        lua_rawget(L, -2);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        Pop(L, 1);
        return reference;
    }

    public void PushRef(int reference)
    {
        ThrowIfDisposed();
        lua_rawgeti(State, LUA_REGISTRYINDEX, reference);
    }

    public void ReleaseRef(int reference) => Unref(reference);

    public void PushValue(object? value)
    {
        ThrowIfDisposed();
        Push(State, value);
    }

    public bool IsTable(int idx) => !mClosed && lua_type(State, idx) == LUA_TTABLE;

    public string? TextAt(int idx) => mClosed ? null : LuaNative.ToText(State, idx);

    /// <summary>
    /// Calls the function under <paramref name="nargs"/> arguments in protected mode; on failure the error
    /// text (with traceback) is left on top and false is returned.
    /// </summary>
    public bool TryCall(int nargs, int nresults)
    {
        ThrowIfDisposed();
        var L = State;
        int fn = lua_gettop(L) - nargs;
        PushHandler(L);
        lua_rotate(L, fn, 1);
        int scope = EnterScript();
        int status = PCall(L, nargs, nresults, fn);
        LeaveScript(scope);
        if (status == LUA_ERRMEM)
        {
            var text = FailureText(L, status);
            LuaNative.Pop(L, 1);
            PushString(L, text);
        }
        // The handler sits below the results (or the error); take it out.
        lua_rotate(L, fn, -1);
        LuaNative.Pop(L, 1);
        AfterCall();
        return status == LUA_OK;
    }

    /// <summary>t[k] = v for the table at <paramref name="tableIdx"/> and k, v on top, in protected mode.</summary>
    public bool SetTableProtected(int tableIdx, out string? error)
    {
        ThrowIfDisposed();
        return ProtectedSet(State, tableIdx, out error);
    }
}
