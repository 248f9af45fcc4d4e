using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>Module loaders after <c>package.preload</c>, and native modules registered as preloads.</summary>
public sealed partial class LuaVm
{
    /// <summary>Appends a searcher that asks <paramref name="loader"/> for the module's bytes.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ThrowIfDisposed();
        var L = State;
        int top = lua_gettop(L);
        PackageTable(L, "searchers");
        long n = (long)lua_rawlen(L, -1);
        PushFunction(L, (vm, state, argc) => Search(state, loader));
        lua_rawseti(L, -2, n + 1);
        lua_settop(L, top);
    }

    private int Search(IntPtr L, LuaModuleLoader loader)
    {
        var requested = ToText(L, 1) ?? string.Empty;
        var name = requested;
        var bytes = loader(ref name);
        if (bytes is null)
        {
            PushString(L, "no script '" + requested + "' in the loaded packages");
            return 1;
        }
        if (LoadBuffer(L, bytes, "@" + name) != LUA_OK)
        {
            var message = ToText(L, -1);
            throw new LuaBindException("error loading module '" + requested + "': " + message);
        }
        PushString(L, name);
        return 2;
    }

    /// <summary>Sets <c>package.preload[name]</c>, so that <c>require(name)</c> opens the module through <paramref name="opener"/>.</summary>
    public void RegisterPreload(string name, LuaCallback opener)
    {
        ThrowIfDisposed();
        var L = State;
        int top = lua_gettop(L);
        PackageTable(L, "preload");
        PushFunction(L, opener);
        RawSetField(L, -2, name);
        lua_settop(L, top);
    }

    // Raw reads, checked: by now a script may have replaced or wrapped these tables.
    private static void PackageTable(IntPtr L, string name)
    {
        int top = lua_gettop(L);
        PushGlobals(L);
        if (RawGetField(L, -1, "package") != LUA_TTABLE || RawGetField(L, -1, name) != LUA_TTABLE)
        {
            lua_settop(L, top);
            throw new InvalidOperationException("package." + name + " is not a table any more");
        }
    }

    /// <summary>Pushes a new table of C# functions (a native module's table).</summary>
    public void PushModule(IntPtr L, IEnumerable<KeyValuePair<string, LuaCallback>> functions)
    {
        lua_createtable(L, 0, 8);
        foreach (var (name, fn) in functions)
        {
            PushFunction(L, fn);
            SetField(L, -2, name);
        }
    }
}
